namespace Marlow.Engine;

/// <summary>A template: a named builder that makes a fresh hierarchy each time it is instantiated.</summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _builder;

    public Prefab(string path, Func<GameObject> builder)
    {
        Path = path;
        _builder = builder;
    }

    /// <summary>The resource path it is registered under ("Prefabs/UI/HUD/TopBar").</summary>
    public string Path { get; }
    public string Name => System.IO.Path.GetFileName(Path);

    internal GameObject Build()
    {
        var go = _builder();
        // An instance is named after its template; the game looks some of them up by that name.
        if (go.Name == "GameObject") go.Name = Name;
        return go;
    }
}
