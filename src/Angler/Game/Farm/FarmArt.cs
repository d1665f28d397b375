using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Farm;

/// <summary>The field's own pictures and the element rows the screens look up.</summary>
public static class FarmArt
{
    public const string Folder = "Textures/Farm/";
    public const string Backdrop = Folder + "farm_bg", Board = Folder + "board", Cell = Folder + "cell", Soil = Folder + "soil",
        Stone = Folder + "stone", Select = Folder + "select", Glow = Folder + "glow", Rays = Folder + "rays", Spark = Folder + "spark",
        Sun = Folder + "sun", Check = Folder + "check";

    /// <summary>Every picture of the field's own.</summary>
    public static readonly string[] All = [Backdrop, Board, Cell, Soil, Stone, Select, Glow, Rays, Spark, Sun, Check];

    /// <summary>A picture of the field's art at a set size, taking no touch (a missing file draws the engine's placeholder).</summary>
    public static Image Picture(string name, (float W, float H) size, string path) =>
        Image(name, size, ResourceLoader.Load<Sprite>(path)).NoRaycast();

    /// <summary>The <c>field_item</c> row of an element id, or null.</summary>
    public static field_item? Row(string id) => DataSource.dataConfig.field_item.Find(r => r.id == id);

    /// <summary>The row of an element id; a missing one is a content fault, reported once.</summary>
    public static field_item? RowOrReport(string id)
    {
        var row = Row(id);
        if (row is null) ContentErrors.ReportOnce("field_item has no row " + id);
        return row;
    }
}
