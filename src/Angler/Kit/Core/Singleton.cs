namespace Angler.Kit.Core;

/// <summary>The process-wide instance of a plain class, created on first use.</summary>
public class Singleton<T> where T : class, new()
{
    static T? _instance;
    static readonly object _locker = new();

    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance != null)
                return instance;
            lock (_locker)
            {
                // A constructor that throws leaves the slot empty; the next read tries again.
                if (_instance == null)
                {
                    try { _instance = Activator.CreateInstance<T>(); }
                    catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
                    {
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Forgets the instance so the next read creates a new one (tests, and a full save reset).</summary>
    internal static void ResetInstance()
    {
        lock (_locker)
            _instance = null;
    }
}
