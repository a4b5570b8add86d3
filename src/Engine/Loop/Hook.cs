namespace Engine.Loop;

/// <summary>The life-cycle hooks of a behaviour, numbered as <see cref="Behaviour.InvokeHook"/> takes them.</summary>
internal enum Hook { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy, ParentChanged, Destroyed, FixedUpdate }
