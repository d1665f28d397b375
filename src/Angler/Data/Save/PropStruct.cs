namespace Angler.Data.Save;

/// <summary>Item kinds, the codes of <c>item_list.type</c>.</summary>
public enum PropType
{
    Other = 0,
    Fish = 1,
    Bag = 2,
    Elixir = 3,
    Book = 4,
    Map = 5,
    UnRelic = 6,
    Relic = 7,
    Ad = 8,
    Furnace = 9,
}

/// <summary>Codes of <c>item_list.use_type</c>.</summary>
public enum PropUseType
{
    None = 0,
    Normal = 1,
    Auto = 2,
    Synthesis = 3,
    Map = 4,
    Appraise = 5,
    Embody = 6,
    Learn = 7,
    Farm = 8,
    Worker = 9,
}

/// <summary>Codes of <c>item_list.sell_type</c>.</summary>
public enum PropSellType
{
    None = 0,
    Sell = 1,
    Book = 2,
    Map = 3,
}

/// <summary>One bag cell, also one enshrined relic. An empty <see cref="propId"/> marks an empty cell.</summary>
public sealed class PropStruct
{
    public const long EmptyPriority = 999;

    public string propId = "";
    public PropType type;
    public EncodeNumber count = new(0);
    /// <summary>Older sale price; read when <see cref="cost"/> is 0.</summary>
    public EncodeNumber? price;
    /// <summary>Sale value of one unit.</summary>
    public long cost;
    public long priority = EmptyPriority;
    /// <summary>The relic row (<c>relic.id</c>) of a relic.</summary>
    public string subId = "";
    /// <summary>The special attribute (<c>relic_attr.id</c>) of a relic.</summary>
    public string attrId = "";
    /// <summary>The quality factor of a relic.</summary>
    public float ratio;

    public bool IsEmpty() => string.IsNullOrEmpty(propId);

    /// <summary>Empties the cell; the other fields keep what they held until the cell is reused.</summary>
    public void Reset()
    {
        propId = "";
        count = new EncodeNumber(0);
        priority = EmptyPriority;
    }
}

/// <summary>One line of a rolled drop.</summary>
public sealed class PropCount
{
    public string propId = "";
    public EncodeNumber count = new(0);
}
