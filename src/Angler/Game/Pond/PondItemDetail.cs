/*
 * Shows one pond book entry in a popup, either a fish or a visitor. Build creates the controls and
 * stores them in the fields, so it has to run before InitFish or InitNpc, which fill them from the
 * config row and the player's entry. Both end in ShowAttr, which turns the entry's level rows into
 * _lines and gives the grid their count. The grid then has FillLine draw a cell from the line at
 * the same index, so _lines and the grid's count must change together.
 */
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Pond;

/// <summary>A book entry in the pond: its picture, level and story, and what each of its levels gives, the reached ones marked.</summary>
public sealed class PondItemDetail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPondItemDetail";
    /// <summary>
    /// LineHeight and LineSpacing together set the step from one level line to the next, 48 + 8 =
    /// 56 units, so the third line starts ListTop + 2 * 56 = 122 units down the list.
    /// </summary>
    public const float Width = 600, Height = 1000, LineHeight = 48, LineSpacing = 8, ListTop = 10;
    public static readonly Color LockedGrey = new(0.463f, 0.463f, 0.467f);
    public static readonly Color ReachedGreen = new(0.275f, 0.624f, 0.302f);
    static readonly Vector2 VisitorIconSize = new(118, 178);

    public Image imgIcon = null!;
    public Label txtName = null!, txtTitle = null!;
    public ProgressBar progressBar = null!;
    public Label txtProgress = null!;
    public Node goMaxLevel = null!;
    public Label txtDesc = null!;
    public ScrollView layoutAttr = null!;
    public GridView gridView = null!;
    public Label prefabAttr = null!;
    /// <summary>
    /// One element per level row, in the order the rows are read; a grid index is an index into
    /// this list.
    /// </summary>
    List<(int level, string text, bool reached)> _lines = new();

    /// <summary>
    /// The fields are assigned inside the layout expression itself, so a control moved or dropped
    /// here takes its field with it. The max-level badge and the title start inactive, and the Init
    /// methods switch them on when needed. The layoutAttr and gridView fields are two components of
    /// the same list node.
    /// </summary>
    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
            CloseButton(Close),
            Column(18,
                imgIcon = Image("imgIcon", (180, 180)).NoRaycast(),
                txtName = Text("txtName", "", Palette.TitleSize, Palette.Ink, (Width - 60, 56)),
                Panel("progressBar", (420, 32), Palette.PaperEdge, 16).Add(out progressBar).Children(
                    Panel("fill", (420, 32), Palette.Video, 16).Anchor(0, 0.5f, 0, 0).NoRaycast(),
                    txtProgress = Text("txtProgress", "", Palette.SmallSize - 4, Palette.Ink, (420, 32))),
                goMaxLevel = Panel("goMaxLevel", (150, 48), Palette.Confirm, Palette.RadiusMedium,
                    Text("txtMax", "已满级", Palette.SmallSize, Palette.ButtonText, (150, 48))).Active(false).Node,
                txtTitle = Text("txtTitle", "", Palette.SmallSize, Palette.InkSoft, (Width - 60, 40)).Active(false),
                txtDesc = Text("txtDesc", "", Palette.SmallSize, Palette.InkSoft, (Width - 80, 110)),
                gridView = CellList("layoutAttr", (Width - 60, 360),
                    prefabAttr = Text("prefabAttr", "", Palette.SmallSize, LockedGrey, (Width - 80, LineHeight), HorizontalAlign.Left)
                        .With(l => l.VerticalAlignment = VerticalAlign.Middle), FillLine, new Padding(10, 10, ListTop, 10), (0, LineSpacing))
                    .With(list => layoutAttr = list.GetComponent<ScrollView>()!))
                .Pin(Edge.Top, 0, 60)).Node;
    }

    /// <summary>
    /// A null level row stands for a fish at its highest level: the badge then takes the place of
    /// the progress bar.
    /// </summary>
    public void InitFish(item_list prop, pond_item? level, PondStruct entry)
    {
        GameUtility.LoadProp(imgIcon, prop.pic, isNativeSize: true);
        txtName.Text = prop.name + " " + entry.level.ToString(CultureInfo.InvariantCulture) + "级";
        txtDesc.Text = prop.desc;
        if (level is not null)
        {
            progressBar.Node.SetActive(true);
            goMaxLevel.SetActive(false);
            txtProgress.Text = entry.exp.ToString(CultureInfo.InvariantCulture) + "/" + level.cost_exp.ToString(CultureInfo.InvariantCulture);
            // A cost of zero or less counts as a full bar, which also avoids dividing by zero. The
            // cast to double keeps the fraction: 30 experience of 120 gives 0.25.
            progressBar.SetProgress(level.cost_exp <= 0 ? 1 : (float)((double)entry.exp / level.cost_exp));
        }
        else
        {
            progressBar.Node.SetActive(false);
            goMaxLevel.SetActive(true);
        }
        ShowAttr(entry);
    }

    public void InitNpc(pond_npc npc, PondStruct entry)
    {
        // Replaces the 180 by 180 square from Build with a tall frame for a standing figure.
        imgIcon.Rect.SizeDelta = VisitorIconSize;
        imgIcon.AddComponent<ImageFitter>();
        // The suffix picks the first of the visitor's two walking frames, the same path ending as
        // PondNpc.FirstFrame.
        GameUtility.LoadProp(imgIcon, npc.pic + "_1");
        txtName.Text = npc.name;
        txtDesc.Text = npc.desc;
        // Visitors show no experience here, so both the bar and the max-level badge are hidden.
        progressBar.Node.SetActive(false);
        goMaxLevel.SetActive(false);
        txtTitle.Node.SetActive(true);
        txtTitle.Text = npc.title;
        ShowAttr(entry);
    }

    /// <summary>One line per level of the entry: reached ones "[已激活]" in green, later ones by their level in grey, each with its gain.</summary>
    public void ShowAttr(PondStruct entry)
    {
        _lines = new();
        // Row values are running totals, while a line shows only what its own level adds: totals
        // of 5, 8 and 12 read as +5, +3 and +4. This relies on the rows coming in ascending level
        // order.
        float previous = 0;
        foreach (var row in PondData.GetPondItemsDataById(entry.propId ?? ""))
        {
            var pairs = ItemIdList.ParseFloats(row.attr);
            // Only the first pair of the row is shown; a row without pairs counts as an empty id
            // with value 0.
            var (id, value) = pairs.Count > 0 ? pairs[0] : ("", 0f);
            // With no attribute row found, the line falls back to the raw id as its name and 0 as
            // its value type.
            var attr = AttrData.GetAttrData(id);
            // The entry's own level counts as reached: at level 3, rows 1 to 3 are green and row 4
            // is grey.
            bool reached = row.lv <= entry.level;
            _lines.Add((row.lv, (reached ? "[已激活]" : "[图鉴" + row.lv.ToString(CultureInfo.InvariantCulture) + "级]") + " " +
                        (attr?.name ?? id) + "+" + AttrData.FormatAttrValue(value - previous, attr?.value_type ?? 0), reached));
            previous = value;
        }
        // Comes after the loop because FillLine reads _lines by index, so the list must be
        // complete before the grid asks for cells.
        gridView.UpdateCount(_lines.Count);
        // The entry's own level at the top of the list.
        gridView.ScrollToIndex(entry.level - 1);
    }

    /// <summary>
    /// Sets name, text and colour on each call, so a label filled before keeps nothing of its
    /// earlier line. The node is named after the row's level, not its index.
    /// </summary>
    void FillLine(int index, Label label)
    {
        var (level, text, reached) = _lines[index];
        label.Node.Name = "attr" + level.ToString(CultureInfo.InvariantCulture);
        label.Text = text;
        label.Color = reached ? ReachedGreen : LockedGrey;
    }

    /// <summary>The texts of the level lines the list shows, from the top.</summary>
    public List<string> AttrLines() => gridView.Items.Where(c => c.Node.ActiveSelf).OrderByDescending(c => c.AnchoredPosition.Y)
        .Select(c => c.Node.GetComponent<Label>()!.Text).ToList();
}
