/*
 * Checks how keyboard focus moves, what it presses and how the program quits, by feeding keys,
 * clicks and a window close to a headless host. The focus tests share one six-button grid, step
 * the host once, then compare the focused object's name with the expected one. While the ring is
 * hidden, at the start or after a mouse press, a key only reveals it, so a test spends one key on
 * that before it counts moves. The row sorting is also checked directly on plain rectangles,
 * without a host.
 */
namespace Vocabulo.Engine.Tests;

public class FocusTests
{
    /// <summary>Six buttons in two rows of three, built out of reading order, each named by its place.</summary>
    private static Dictionary<string, Button> Grid(List<string> clicks)
    {
        var buttons = new Dictionary<string, Button>();
        // The top row is deliberately uneven (100, 110, 90): ordering by y alone would put A3
        // first, so only grouping into rows gives A1, A2, A3.
        foreach (var (name, x, y) in new[] { ("B2", 400, 300), ("A1", 100, 100), ("B1", 100, 300), ("A3", 700, 90), ("A2", 400, 110), ("B3", 700, 300) })
        {
            var o = TestGame.Box(name, x, y, 200, 120);
            var b = o.AddComponent<Button>();
            // The loop variable is new in each pass, so each handler records its own button's
            // name.
            b.onClick += () => clicks.Add(name);
            buttons[name] = b;
        }
        return buttons;
    }

    private static string? Focused(HeadlessHost host) => host.Runtime.Focus.FocusedObject?.Name;

    [Fact]
    public void Tab_goes_in_reading_order_and_wraps_and_Shift_Tab_goes_back()
    {
        using var host = TestGame.Empty();
        var clicks = new List<string>();
        Grid(clicks);
        host.Step();
        Assert.False(host.Runtime.Focus.RingVisible);

        host.PressKey(Key.Tab); // the first key shows the ring where the focus is
        Assert.True(host.Runtime.Focus.RingVisible);
        var order = new List<string?> { Focused(host) };
        // Six more Tabs from A1 visit the five other buttons and wrap, which makes seven names
        // with A1 at both ends.
        for (int i = 0; i < 6; i++)
        {
            host.PressKey(Key.Tab);
            order.Add(Focused(host));
        }
        Assert.Equal(["A1", "A2", "A3", "B1", "B2", "B3", "A1"], order);
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Equal("B3", Focused(host));
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData("A1", Key.Right, "A2")]
    [InlineData("A2", Key.Down, "B2")]
    [InlineData("B3", Key.Up, "A3")]
    [InlineData("B2", Key.Left, "B1")]
    [InlineData("A1", Key.Left, "A1")] // nothing on that side: the focus stays
    [InlineData("B1", Key.Down, "B1")]
    public void Arrows_go_to_the_nearest_control_on_that_side(string from, Key key, string to)
    {
        using var host = TestGame.Empty();
        var buttons = Grid(new List<string>());
        host.Step();
        // Spends the key that only shows the ring; otherwise the arrow below would reveal it and
        // move nothing.
        host.PressKey(Key.Tab);
        Assert.True(host.Runtime.Focus.Focus(buttons[from]));
        host.PressKey(key);
        Assert.Equal(to, Focused(host));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_presses_the_focused_button_with_its_pressed_look_and_the_key_goes_no_further(Key key)
    {
        using var host = TestGame.Empty();
        var clicks = new List<string>();
        var buttons = Grid(clicks);
        host.Step();
        host.PressKey(key); // shows the ring; presses nothing
        Assert.Empty(clicks);
        host.PressKey(Key.Right);
        Assert.Equal("A2", Focused(host));
        // A real space bar yields a character as well as a key, so both are queued; the empty
        // CharsTyped below then proves that the press used up the character too.
        if (key == Key.Space) host.Backend.PendingChars.Add(' '); // a press, not text
        host.PressKey(key);
        Assert.Equal(["A2"], clicks);
        Assert.True(buttons["A2"].IsPressed);
        Assert.DoesNotContain(key, host.Runtime.Input.KeysPressed);
        Assert.Empty(host.Runtime.Input.CharsTyped);
        // Runs just past the time the pressed look lasts, since a key press has no release here to
        // end it.
        host.Run(Button.KeyPressShowSeconds + 0.05f);
        Assert.False(buttons["A2"].IsPressed);
    }

    [Fact]
    public void A_panel_over_the_screen_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        using var host = TestGame.Empty();
        var buttons = Grid(new List<string>());
        var panel = new SceneObject("Panel");
        panel.RectTransform.Fill();
        var dim = TestGame.Box("Dim", 0, 0, 1080, 1920, panel);
        // The full-screen backdrop is a button too, but must stay out of the focus order, so that
        // the panel's targets are just Yes and No.
        dim.AddComponent<Button>().focusable = false;
        foreach (var (name, y) in new[] { ("Yes", 800), ("No", 1000) })
            TestGame.Box(name, 300, y, 480, 140, panel).AddComponent<Button>();
        panel.SetActive(false);
        host.Step();
        host.PressKey(Key.Tab);
        // The first Tab shows the ring on A1 and the second moves to A2, so a focus that merely
        // restarted at the first button after the panel closes would be noticed.
        host.PressKey(Key.Tab);
        Assert.Equal("A2", Focused(host));

        panel.SetActive(true);
        // The focus is looked at after a step, once the host has run with the panel active.
        host.Step();
        Assert.Equal("Yes", Focused(host));
        Assert.Equal(["Yes", "No"], host.Runtime.Focus.Targets().Select(t => ((Component)t).gameObject.Name));
        host.PressKey(Key.Tab);
        // Two Tabs go Yes, No, Yes: the order wraps inside the panel and does not reach the grid
        // beneath.
        host.PressKey(Key.Tab);
        Assert.Equal("Yes", Focused(host));
        host.PressKey(Key.Down);
        Assert.Equal("No", Focused(host));

        panel.SetActive(false);
        host.Step();
        Assert.Equal("A2", Focused(host));
    }

    [Fact]
    public void A_mouse_press_hides_the_ring_and_focuses_what_it_pressed_a_first_focus_is_taken_first()
    {
        using var host = TestGame.Empty();
        var buttons = Grid(new List<string>());
        // Without this flag the focus would begin at A1, the first in reading order.
        buttons["B2"].firstFocus = true;
        buttons["A3"].interactable = false;
        host.Step();
        host.PressKey(Key.Down);
        Assert.Equal("B2", Focused(host));
        Assert.DoesNotContain("A3", host.Runtime.Focus.Targets().Select(t => ((Component)t).gameObject.Name));

        host.Click(buttons["A1"].gameObject);
        Assert.False(host.Runtime.Focus.RingVisible);
        host.PressKey(Key.Right); // shows the ring on the clicked button
        Assert.Equal("A1", Focused(host));
        // The previous Right was spent on showing the ring again, so this is the one that moves.
        host.PressKey(Key.Right);
        Assert.Equal("A2", Focused(host));
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_control_only_while_it_shows()
    {
        using var host = TestGame.Empty();
        Grid(new List<string>());
        host.Step();
        // Baseline with the ring hidden. The ring must add exactly one draw call, and the count
        // must return to this value once a click hides it.
        int without = host.Backend.Recorder.Calls;
        host.PressKey(Key.Tab);
        Assert.Equal(without + 1, host.Backend.Recorder.Calls);
        host.Click("A1");
        Assert.Equal(without, host.Backend.Recorder.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ctrl_Q_and_the_window_close_save_the_preferences_and_quit(bool byKey)
    {
        // A fresh folder for each case keeps one case's preferences file from satisfying the
        // other's check.
        var folder = Path.Combine(Path.GetTempPath(), "vocabulo-focus-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = TestGame.Start(() => { }, dataFolder: folder))
            {
                host.Step();
                // Set without a save, so the key can be in the file only if quitting writes the
                // preferences.
                host.Preferences.SetInt("unsaved", 42);
                host.PressKey(Key.Q); // without Control it is a letter
                Assert.False(host.Runtime.QuitRequested);
                if (byKey)
                {
                    host.PressKey(Key.Q, KeyModifiers.Control);
                }
                else
                {
                    host.Backend.PendingWindowClose = true;
                    host.Step();
                }
                Assert.True(host.Runtime.QuitRequested);
                Assert.Contains(byKey ? "Ctrl+Q: saving and quitting" : "The window was closed: saving and quitting", host.Log);
                // Read while the host is still open, so the save must come from the quit request
                // and not from disposing the host.
                Assert.Contains("\"unsaved\"", File.ReadAllText(Path.Combine(folder, "preferences.json")));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Reading_order_groups_rows_by_their_middles()
    {
        // The middles lie at y 52, 50, 250 and 250, which makes two rows of two. Within a row the
        // left edge decides: 0 before 500, then 0 before 400.
        var rects = new List<RectF> { new(500, 12, 100, 80), new(0, 0, 100, 100), new(0, 200, 300, 100), new(400, 220, 100, 60) };
        FocusSystem.SortReadingOrder(rects, r => r);
        Assert.Equal([new RectF(0, 0, 100, 100), new RectF(500, 12, 100, 80), new RectF(0, 200, 300, 100), new RectF(400, 220, 100, 60)], rects);
    }
}
