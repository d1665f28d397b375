namespace Angler.Contract;

// A mail as it travels: the game reads and writes it whole, the server's mail check names its members by these
// fields.

/// <summary>One mail of the server's mailbox.</summary>
public sealed class EmailStruct
{
    public string title = "";
    public long sendTime;
    public long deadTime;
    public bool isRead;
    public string content = "";
    /// <summary>Attachments taken.</summary>
    public bool isGet;
    public List<EmailProp> list = new();
}

public sealed class EmailProp
{
    public string propId = "";
    /// <summary>Sale value of one unit.</summary>
    public long worth;
    public long count;
}
