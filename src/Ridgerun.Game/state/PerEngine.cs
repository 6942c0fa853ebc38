using System.Runtime.CompilerServices;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A "process-wide" value that belongs to the running engine: each engine context (a game, a
/// test, a backend simulation) sees its own, so engines side by side never share game state.
/// </summary>
internal sealed class PerEngine<T> where T : class
{
    private readonly ConditionalWeakTable<EngineContext, StrongBox<T?>> values = new();

    public T? Value
    {
        get => values.TryGetValue(EngineContext.Current, out var box) ? box.Value : null;
        set => values.GetOrCreateValue(EngineContext.Current).Value = value;
    }
}
