using System.Reflection;
using Angler.Engine.World;

namespace Angler.Kit.Util;

public static class AnimationUtility
{
    /// <summary>
    /// Makes the end of the clip <paramref name="animationName"/> call the method <paramref name="functionName"/>
    /// on the animated object's components, with that object as argument. A frame animator holds one clip,
    /// the one named; a looping clip calls it at the end of every pass.
    /// </summary>
    public static void AddAnimationEvent(FrameAnimator animator, string animationName, string functionName)
    {
        var target = animator.Node;
        animator.ClipEnded += () =>
        {
            if (!target.IsAlive || !SendMessage(target, functionName, target))
                Log.Warn($"The end of {animationName} on \"{target.Name}\" found no {functionName} to call.");
        };
    }

    /// <summary>Calls the first method of that name on the node's components taking the node (or nothing); false when none has one.</summary>
    static bool SendMessage(Node node, string functionName, Node argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var component in node.Components)
        {
            foreach (var method in component.GetType().GetMethods(flags))
            {
                if (method.Name != functionName)
                    continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                    method.Invoke(component, null);
                else if (parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(typeof(Node)))
                    method.Invoke(component, [argument]);
                else
                    continue;
                return true;
            }
        }
        return false;
    }
}
