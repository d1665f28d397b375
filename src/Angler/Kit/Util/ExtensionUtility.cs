namespace Angler.Kit.Util;

public static class ExtensionUtility
{
    /// <summary>Destroys every child of <paramref name="transform"/>, last to first (at the end of the frame, like any destroy).</summary>
    public static void DestroyChildren(this Node transform)
    {
        for (var i = transform.Children.Count - 1; i >= 0; i--)
            Node.Destroy(transform.Children[i]);
    }
}
