namespace Angler.Data.Save;

/// <summary>
/// Calls from the save classes into other subsystems. The plain toast shows the kit's toast; the others do
/// nothing until the subsystem that owns them is built and sets them. Tests listen in here.
/// </summary>
public sealed class SaveHooks
{
    /// <summary>Sends the owned skin list to the server.</summary>
    public Action UploadSkins = () => { };

    /// <summary>Sends the whole mail list to the server; the action runs once the server has it.</summary>
    public Action<List<EmailStruct>, Action> UploadEmails = (_, _) => { };

    /// <summary>A plain text toast.</summary>
    public Action<string> Toast = text => Angler.Kit.UI.Toast.ShowToast(text);

    /// <summary>The item toast: an item and how many.</summary>
    public Action<item_list, long> PropToast = (_, _) => { };

    /// <summary>The attribute toast: a name, an amount and its value type (1 = percentage).</summary>
    public Action<string, double, int> AttrToast = (_, _, _) => { };

    /// <summary>The power-rise tip, from the power before to the power after.</summary>
    public Action<long, long> PowerRise = (_, _) => { };
}
