using Angler.Engine;
using Angler.Engine.Platform;
using Angler.Engine.UI;
using Angler.Kit.Res;

namespace Angler.Kit.UI;

/// <summary>
/// The code-built screen templates by path, through the kit's resource cache: the first asynchronous load of a
/// path completes in a later frame, later ones at once. The game's templates register themselves on first use.
/// </summary>
public static class PrefabLoader
{
    /// <summary>A new instance of the template at <paramref name="path"/> under <paramref name="parent"/>, or null (logged) when there is none.</summary>
    public static Node? Instantiate(string path, Node? parent)
    {
        EnsureRegistered(path);
        var template = ResourceLoader.Load<TemplateAsset>(path);
        if (template is null)
        {
            Log.Error("No screen template at \"" + path + "\".");
            return null;
        }
        return template.Instantiate(parent);
    }

    /// <summary>Hands the template at <paramref name="path"/> (null when there is none) to <paramref name="done"/>
    /// while <paramref name="owner"/> lives.</summary>
    public static void LoadAsync(Component owner, string path, Action<TemplateAsset?> done)
    {
        EnsureRegistered(path);
        ResourceLoader.LoadAsync(owner, path, done);
    }

    static void EnsureRegistered(string path)
    {
        if (!Templates.Exists(path)) Templates.RegisterAssembly(typeof(PrefabLoader).Assembly);
    }
}
