using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>Learned skill books: book id to level.</summary>
public sealed class BookData : LocalStorage<BookData>
{
    public BookData()
    {
        _jsonData = Initialize<JsonObject>();
        PublishIfMissing(AttrModuleType.Book);
    }

    protected override bool MemberReads(string key, string text) =>
        SaveTextCheck.MemberReads(SaveMembers.BookData, key, text, IsCipherOfInteger);

    /// <summary>The level of a book, 0 while it is not learned.</summary>
    public int GetLevel(string id) => GetValue(id, 0);

    public void SetLevel(string id, int level)
    {
        SetValue(id, level);
        UpdateAttrModule(AttrModuleType.Book);
    }

    /// <summary>The <c>attr</c> values of each learned book's row at its level.</summary>
    public override float GetAttr(string attrId)
    {
        float sum = 0;
        var levels = DataSource.dataConfig.book_level;
        Foreach((bookId, levelText) =>
        {
            var level = long.Parse(levelText, System.Globalization.CultureInfo.InvariantCulture);
            var row = levels.Find(r => r.book_id == bookId && r.level == level);
            if (row == null)
                ContentErrors.ReportOnce("book_level has no row for book " + bookId + " at level " + levelText);
            else
                sum += ItemIdList.SumOf(row.attr, attrId);
        });
        return sum;
    }
}
