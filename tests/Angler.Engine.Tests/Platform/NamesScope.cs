namespace Angler.Engine.Tests.Platform;

/// <summary>Gives the engine a program's names for the scope, then puts the previous ones back.</summary>
sealed class NamesScope : IDisposable
{
    public static readonly AppNames Test = new("EngineTestsApp", "engine-tests.log", "ENGINE_TESTS_");

    readonly AppNames? _previous = AppNames.Current;

    public NamesScope(AppNames? names) => AppNames.Current = names;

    public void Dispose() => AppNames.Current = _previous;
}
