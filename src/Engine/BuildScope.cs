namespace Engine;

/// <summary>While open, created and enabled hooks of new objects wait; they run, in creation order, when the outermost scope closes.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Runtime? _runtime;

    internal BuildScope(Runtime runtime) => _runtime = runtime;

    public void Dispose() => _runtime?.EndBuild();
}
