using Angler.Data.Config;
using Angler.Kit.Core;

namespace Angler.Data.Save;

/// <summary>Calls from the save classes into subsystems built later; each does nothing until its owner sets it.</summary>
public static class SaveHooks
{
    /// <summary>Sends the owned skin list to the server.</summary>
    public static Action UploadSkins = () => { };

    /// <summary>Sends the whole mail list to the server; the action runs once the server has it.</summary>
    public static Action<List<EmailStruct>, Action> UploadEmails = (_, _) => { };

    /// <summary>A plain text toast.</summary>
    public static Action<string> Toast = text => ToastHook.Show(text);

    /// <summary>The item toast: an item and how many.</summary>
    public static Action<item_list, long> PropToast = (_, _) => { };

    /// <summary>The attribute toast: a name, an amount and its value type (1 = percentage).</summary>
    public static Action<string, double, int> AttrToast = (_, _, _) => { };

    /// <summary>The power-rise tip, from the power before to the power after.</summary>
    public static Action<long, long> PowerRise = (_, _) => { };
}
