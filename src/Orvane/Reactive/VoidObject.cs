namespace Orvane.Reactive;

/// <summary>The empty payload of bare signals; <see cref="Instance"/> is its one value.</summary>
public readonly struct VoidObject : IEquatable<VoidObject>
{
    /// <summary>The one value.</summary>
    public static VoidObject Instance => default;

    public static bool operator ==(VoidObject left, VoidObject right) => true;

    public static bool operator !=(VoidObject left, VoidObject right) => false;

    public bool Equals(VoidObject other) => true;

    public override bool Equals(object? obj) => obj is VoidObject;

    public override int GetHashCode() => 0;

    public override string ToString() => "()";
}
