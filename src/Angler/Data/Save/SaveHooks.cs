namespace Angler.Data.Save;

/// <summary>Calls from the save classes into subsystems built later; each does nothing until its owner sets it.</summary>
public static class SaveHooks
{
    /// <summary>Sends the owned skin list to the server.</summary>
    public static Action UploadSkins = () => { };

    /// <summary>How many of an item the bag holds.</summary>
    public static Func<string, long> CountInBag = _ => 0;
}
