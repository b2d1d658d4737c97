/*
 * Checks layout and pointer input on a headless host: the fill of a bar, the cells of a grid, and
 * which object receives pointer events and clicks. The tests start an empty scene, build their
 * objects and step one frame before they measure or press. TestGame.Press then holds the pointer
 * down, moves it to one point per frame and releases it at the last, so a list of points describes
 * a whole drag.
 */
namespace Vocabulo.Engine.Tests;

public class BarAndLayoutTests
{
    /// <summary>
    /// The bar is 400 wide and 40 high, so 0.5 gives 200, and 1.7 is clamped to 1 and gives 400. At
    /// 0.05 the share would be 20, which is raised to the height of 40. NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 200f)]
    [InlineData(1f, 1f, 400f)]
    [InlineData(1.7f, 1f, 400f)]
    [InlineData(float.PositiveInfinity, 1f, 400f)]
    [InlineData(0.05f, 0.05f, 40f)] // never narrower than high: round ends stay round
    [InlineData(0f, 0f, 0f)]
    [InlineData(-0.3f, 0f, 0f)]
    [InlineData(float.NegativeInfinity, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void A_bar_clamps_its_size_and_fills_that_share_of_its_width(float set, float size, float fillWidth)
    {
        using var host = TestGame.Empty();
        var barObject = TestGame.Box("Bar", 100, 100, 400, 40);
        var bar = barObject.AddComponent<Bar>();
        bar.fill = TestGame.Box("Fill", 0, 0, 10, 10, barObject).GetComponent<Image>();
        // The bar is first drawn at 0.8, so each case has to change a fill that is already
        // visible, and the zero cases really have to hide it.
        bar.size = 0.8f;
        host.Step();

        bar.size = set;
        host.Step();

        Assert.Equal(size, bar.size);
        var fill = bar.fill!.rectTransform.WorldRect;
        // An empty bar switches the image off and does not shrink it to the minimum width, which
        // would still show a dot 40 wide.
        if (fillWidth == 0)
        {
            Assert.False(bar.fill.enabled);
        }
        else
        {
            Assert.True(bar.fill.enabled);
            Assert.Equal(fillWidth, fill.Width, 2);
            // The fill starts at the bar's left edge whatever its share, although it was built 10
            // by 10.
            Assert.Equal(100f, fill.X, 2);
            Assert.Equal(40f, fill.Height, 2);
        }
    }

    /// <summary>Expected top-left corners of the cells, "x,y" relative to the grid's top-left corner.</summary>
    [Theory]
    [InlineData(3, 5, LayoutAlign.Start, "0,0 110,0 220,0 0,70 110,70")]
    [InlineData(2, 4, LayoutAlign.Start, "0,0 110,0 0,70 110,70")]
    [InlineData(1, 3, LayoutAlign.Start, "0,0 0,70 0,140")]
    [InlineData(3, 2, LayoutAlign.Center, "395,475 505,475")]
    [InlineData(4, 4, LayoutAlign.End, "570,950 680,950 790,950 900,950")]
    public void A_grid_places_its_active_children_in_rows_of_cells(int columns, int children, LayoutAlign align, string expected)
    {
        using var host = TestGame.Empty();
        var gridObject = new SceneObject("Grid");
        gridObject.RectTransform.TopLeft(40, 60, 1000, 1000);
        var grid = gridObject.AddComponent<GridLayout>();
        // Cells lie 110 apart across (100 + 10) and 70 down (50 + 20). Alignment shifts the block
        // by the free space: two centred cells take 210, so x is (1000 - 210) / 2 = 395 and y is
        // (1000 - 50) / 2 = 475. Four cells at the end take 430, so x starts at 570 and y is 950.
        grid.columnCount = columns;
        grid.cellSize = new Vector2(100, 50);
        grid.cellSpacing = new Vector2(10, 20);
        grid.alignment = align;
        var cells = new List<SceneObject>();
        for (int i = 0; i < children; i++)
        {
            cells.Add(TestGame.Box($"Cell{i}", 0, 0, 33, 33, gridObject));
            // An inactive child sits between the second and third cell. If it took a place, the
            // third cell of the first row of data would land at 0,70 and not at 220,0.
            if (i == 1) TestGame.Box("Hidden", 0, 0, 33, 33, gridObject).SetActive(false);
        }
        host.Step();

        // The grid's own corner (40, 60) is taken off, which leaves positions relative to the
        // grid.
        var corners = cells.Select(c => c.RectTransform.WorldRect).Select(r => $"{r.X - 40:0},{r.Y - 60:0}");
        Assert.Equal(expected, string.Join(" ", corners));
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.RectTransform.Size));
    }
}

public class PointerTests
{
    /// <summary>Writes the pointer events it receives to a shared journal.</summary>
    private sealed class Target : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        /// <summary>
        /// Replaced by one list for both targets, so that the order of events between them can be
        /// checked too.
        /// </summary>
        public List<string> journal = new();
        public void OnPointerDown(PointerEvent e) => journal.Add(name + ".down");
        public void OnPointerUp(PointerEvent e) => journal.Add(name + ".up");
        public void OnPointerEnter(PointerEvent e) => journal.Add(name + ".enter");
        public void OnPointerExit(PointerEvent e) => journal.Add(name + ".exit");
        public void OnPointerClick(PointerEvent e) => journal.Add(name + ".click");
    }

    /// <summary>
    /// A point outside both targets, which end at x 600 and y 300.
    /// </summary>
    private static readonly Vector2 Gap = new(900, 1500);

    private static (SceneObject A, SceneObject B, List<string> Journal) TwoTargets()
    {
        var journal = new List<string>();
        var a = TestGame.Box("A", 100, 100, 200, 200);
        var b = TestGame.Box("B", 400, 100, 200, 200);
        a.AddComponent<Target>().journal = journal;
        b.AddComponent<Target>().journal = journal;
        return (a, b, journal);
    }

    private static Vector2 At(SceneObject o) => o.RectTransform.WorldCenter;

    [Fact]
    public void Dragging_across_targets_sends_down_enter_and_exit_in_order_and_up_to_the_pressed_one()
    {
        using var host = TestGame.Empty();
        var (a, b, journal) = TwoTargets();
        host.Step();

        // The second point is still inside A and so adds no event. The press belongs to A until
        // the release: B gets enter and exit but no down, and A gets the up although the pointer
        // is over the gap.
        TestGame.Press(host, At(a), At(a) + new Vector2(20, 0), At(b), Gap);
        Assert.Equal(["A.enter", "A.down", "A.exit", "B.enter", "B.exit", "A.up"], journal);
    }

    /// <summary>
    /// Only the first and last points decide. Leaving A and coming back still clicks, while a press
    /// that began on nothing does not click the target it ends on.
    /// </summary>
    [Theory]
    [InlineData("A A", "A.click")]
    [InlineData("A B", "")]
    [InlineData("A B A", "A.click")]
    [InlineData("A gap A", "A.click")]
    [InlineData("gap A", "")]
    [InlineData("B", "B.click")]
    public void A_click_needs_press_and_release_over_the_same_target(string path, string clicks)
    {
        using var host = TestGame.Empty();
        var (a, b, journal) = TwoTargets();
        host.Step();

        TestGame.Press(host, path.Split(' ').Select(p => p switch { "A" => At(a), "B" => At(b), _ => Gap }).ToArray());
        Assert.Equal(clicks, string.Join(" ", journal.Where(e => e.EndsWith(".click"))));
    }

    [Theory]
    [InlineData("later sibling", "Top")]
    [InlineData("moved first", "Bottom")]
    [InlineData("child over parent", "Top")]
    [InlineData("top blocks raycasts off", "Bottom")]
    [InlineData("parent of top blocks raycasts off", "Bottom")]
    [InlineData("top not a raycast target", "Bottom")]
    [InlineData("top inactive", "Bottom")]
    [InlineData("top disabled graphic", "Bottom")]
    [InlineData("top not interactable", "")]
    [InlineData("top group not interactable", "")]
    public void The_topmost_target_under_the_pointer_gets_the_click(string setup, string expected)
    {
        using var host = TestGame.Empty();
        var clicked = new List<string>();
        var holder = new SceneObject("Holder");
        holder.RectTransform.Fill();
        var bottom = TestGame.Box("Bottom", 300, 300, 300, 300, holder);
        var topParent = setup == "child over parent" ? bottom : holder;
        var top = TestGame.Box("Top", 350, 350, 200, 200, topParent);
        // A child is placed relative to its parent, so 300 + 50 puts it at the same 350 as in the
        // other cases.
        if (setup == "child over parent") top.RectTransform.TopLeft(50, 50, 200, 200);
        foreach (var o in new[] { bottom, top })
        {
            var button = o.AddComponent<Button>();
            button.onClick += () => clicked.Add(o.Name);
        }
        var topImage = top.GetComponent<Image>()!;
        switch (setup)
        {
            case "moved first": top.SetAsFirstSibling(); break;
            case "top blocks raycasts off": top.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "parent of top blocks raycasts off":
                // The new group is the holder's last child, so Top stays above Bottom, and only
                // the group's setting can let the click through.
                top.SetParent(new SceneObject("Group", holder));
                top.Parent!.RectTransform.Fill();
                top.Parent.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "top not a raycast target": topImage.raycastTarget = false; break;
            case "top inactive": top.SetActive(false); break;
            case "top disabled graphic": topImage.enabled = false; break;
            // An object that is not interactable still covers what lies below it: the click is
            // swallowed and Bottom does not get it. Raycast settings differ in that they let it
            // pass.
            case "top not interactable": top.GetComponent<Button>()!.interactable = false; break;
            case "top group not interactable": top.AddComponent<CanvasGroup>().interactable = false; break;
        }
        host.Step();

        // The point lies in the middle of Top (350 to 550) and also inside Bottom (300 to 600).
        TestGame.Press(host, new Vector2(450, 450));
        Assert.Equal(expected, string.Join(" ", clicked));
    }

    [Fact]
    public void The_host_click_refuses_an_object_covered_by_another()
    {
        using var host = TestGame.Empty();
        var under = TestGame.Box("Under", 0, 0, 500, 500);
        under.AddComponent<Button>();
        // The cover has only an image and no button. That is enough to hide the button under it,
        // as it comes later among the siblings.
        TestGame.Box("Cover", 0, 0, 500, 500);
        host.Step();

        var e = Assert.Throws<InvalidOperationException>(() => host.Click(under));
        // The message has to name the covering object, so that a failing test shows what was in
        // the way.
        Assert.Contains("Cover", e.Message);
    }
}
