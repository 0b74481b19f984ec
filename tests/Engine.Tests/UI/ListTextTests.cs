/*
 * Covers lists and text. The list tests fill a GList from a JSON item template by setting
 * NumItems, then drive it through Stage with presses and drags or through a page controller. The
 * text tests follow a string from TextMarkup.Parse, which gives plain text and styled runs,
 * through GTextField's layout to the text commands of the draw list. Expected widths rest on
 * ApproxTextMetrics, where a character's width is Advance times the font size. The metrics are
 * held in the static FontManager, so a test sets them before it lays out the text it measures.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class ListTests : UiTestBase
{
    private readonly GList _list;

    /// <summary>
    /// Three columns and two lines of 100 x 100 items fill the 300 x 200 list exactly, so a page
    /// holds six items.
    /// </summary>
    public ListTests()
    {
        UIPackage.AddPackageFromJson("L", """
            {"items":[{"name":"Item","type":"component","extension":"button","width":100,"height":100,
              "children":[{"type":"graph","name":"bg","shape":"rect","width":100,"height":100}]}]}
            """);
        _list = new GList { Name = "list", DefaultItem = "ui://L/Item", Layout = ListLayoutType.Pagination, ColumnCount = 3, LineCount = 2 };
        _list.SetSize(300, 200);
        _list.SetXY(0, 0);
        Root.AddChild(_list);
    }

    [Fact]
    public void Items_return_to_the_pool_and_are_reused()
    {
        _list.NumItems = 5;
        // The spread copies the children into a list of its own, because the list's own children
        // are about to be removed.
        List<GObject> first = [.. _list.Children];
        _list.RemoveChildrenToPool();
        Assert.Equal(0, _list.NumItems);
        Assert.Equal(5, _list.PoolCount);
        _list.NumItems = 3;
        Assert.All(_list.Children, c => Assert.Contains(c, first));
        // Three of the five pooled items are back in use, which leaves two. Lowering NumItems to 1
        // then sends two more back, making four.
        Assert.Equal(2, _list.PoolCount);
        _list.NumItems = 1;
        Assert.Equal(4, _list.PoolCount);
    }

    /// <summary>
    /// Pages are items / 6 rounded up, but at least one: 13 items need 3 pages and an empty list
    /// still has 1.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(0, 1)]
    [InlineData(13, 3)]
    public void Pagination_counts_pages_of_columns_times_lines(int items, int pages)
    {
        _list.NumItems = items;
        Assert.Equal(pages, _list.PageCount);
    }

    [Fact]
    public void Pages_follow_a_controller_and_items_lie_side_by_side()
    {
        Controller page = new("page");
        page.AddPage("0");
        page.AddPage("1");
        _list.NumItems = 8;
        _list.PageController = page;
        // Item 6 is the first on the second page, so it starts one list width to the right. Item 4
        // sits in row 1, column 1 of the first page.
        Assert.Equal(new Vector2(300, 0), _list.GetChildAt(6).XY);
        Assert.Equal(new Vector2(100, 100), _list.GetChildAt(4).XY);
        page.SelectedIndex = 1;
        Assert.Equal(1, _list.CurrentPage);
        // The hit lands on the graph inside the item, so its Parent is the item. Turning the page
        // has brought item 6 to the list's left edge.
        Assert.Same(_list.GetChildAt(6), Root.HitTest(new Vector2(50, 50))!.Parent);

        // A swipe to the right turns back and the controller follows.
        Stage.ProcessLogical(new Vector2(250, 50), true);
        Stage.ProcessLogical(new Vector2(200, 50), true);
        Stage.ProcessLogical(new Vector2(150, 50), true);
        Stage.ProcessLogical(new Vector2(150, 50), false);
        // Eight items make two pages, so dragging left on the second finds no further page and
        // stays.
        Assert.Equal(1, _list.CurrentPage);
        Stage.ProcessLogical(new Vector2(50, 50), true);
        Stage.ProcessLogical(new Vector2(150, 50), true);
        Stage.ProcessLogical(new Vector2(150, 50), false);
        Assert.Equal(0, _list.CurrentPage);
        Assert.Equal(0, page.SelectedIndex);
    }

    [Fact]
    public void Clicking_an_item_selects_it_and_reports_the_item()
    {
        _list.NumItems = 4;
        GObject? clicked = null;
        _list.OnClickItem.Add(c => clicked = c.Data as GObject);
        Tap(new Vector2(50, 150));     // second row, first column
        // Row 1, column 0 is index 1 × 3 + 0 = 3. The event hands over the item, not the graph
        // inside it that was touched.
        Assert.Same(_list.GetChildAt(3), clicked);
        Assert.Equal(3, _list.SelectedIndex);
        Assert.True(((GButton)_list.GetChildAt(3)).Selected);
    }
}

public sealed class TextTests : UiTestBase
{
    /// <summary>
    /// Text in brackets that is not a valid tag stays as written and does not split a run, hence a
    /// count of 1 for "[b]" or "[size=0]". In "[[size=20]x] [size=20" the first bracket is text,
    /// the tag after it counts, and the unfinished one at the end is text again.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 1)]
    [InlineData("a[size=20]b[/size]c", "abc", 3)]
    [InlineData("[color=#ff0000]red[/color] and [color=#00ff00]green", "red and green", 3)]
    [InlineData("[size=10][color=#112233]x[/color]y[/size]z", "xyz", 3)]
    [InlineData("[b]bold[/b] [size=abc]x", "[b]bold[/b] [size=abc]x", 1)]
    [InlineData("[color=#12]bad", "[color=#12]bad", 1)]
    [InlineData("unclosed [size=50]big", "unclosed big", 2)]
    [InlineData("[[size=20]x] [size=20", "[x] [size=20", 2)]
    [InlineData("[size=0]a[size=-2]b[]c[SIZE=20]d", "[size=0]a[size=-2]b[]c[SIZE=20]d", 1)]
    [InlineData("", "", 0)]
    public void Markup_strips_known_tags_and_keeps_the_rest(string source, string plain, int runs)
    {
        List<TextRun> r = [];
        Assert.Equal(plain, TextMarkup.Parse(source, 30, Color.White, r));
        Assert.Equal(runs, r.Count);
    }

    /// <summary>
    /// A run holds start, length, size and colour. Start counts characters of the plain text with
    /// the tags taken out, so y is at 1 and z at 2.
    /// </summary>
    [Fact]
    public void Runs_carry_nested_size_and_colour_and_restore_them()
    {
        List<TextRun> r = [];
        TextMarkup.Parse("[size=10][color=#ff0000]x[/color]y[/size]z", 30, Color.White, r);
        Assert.Equal(new TextRun(0, 1, 10, new Color(1, 0, 0)), r[0]);
        Assert.Equal(new TextRun(1, 1, 10, Color.White), r[1]);
        Assert.Equal(new TextRun(2, 1, 30, Color.White), r[2]);
    }

    /// <summary>
    /// Sizes work as a stack: [/size] after b returns to 10, the next one to the base of 30.
    /// Closing tags with nothing left to close keep the base style but still end a run, so d and e
    /// stay apart though they look alike. The base colour is red here to show that it, and not
    /// white, is what comes back.
    /// </summary>
    [Fact]
    public void Same_tags_nest_and_a_stray_closing_tag_goes_back_to_the_base()
    {
        List<TextRun> r = [];
        Assert.Equal("abcde", TextMarkup.Parse("[size=10]a[size=20]b[/size]c[/size]d[/size][/color]e", 30, Color.Red, r));
        Assert.Equal([10f, 20f, 10f, 30f, 30f], r.Select(x => x.Size).ToArray());
        Assert.Equal(new TextRun(4, 1, 30, Color.Red), r[4]);
    }

    /// <summary>
    /// Names have to match exactly, so "/size " with a space is plain text. A size must be a number
    /// above zero.
    /// </summary>
    [Theory]
    [InlineData("size=24", "Size", 24f)]
    [InlineData("size=12.5", "Size", 12.5f)]
    [InlineData("size=0", "Literal", 0f)]
    [InlineData("size=", "Literal", 0f)]
    [InlineData("size=big", "Literal", 0f)]
    [InlineData("color=#ff8000", "Color", 0f)]
    [InlineData("color=orange!", "Literal", 0f)]
    [InlineData("/size", "EndSize", 0f)]
    [InlineData("/color", "EndColor", 0f)]
    [InlineData("/size ", "Literal", 0f)]
    [InlineData("b", "Literal", 0f)]
    public void A_tag_is_read_with_its_value_or_left_as_text(string tag, string expected, float size)
    {
        TextMarkup.TagKind kind = Enum.Parse<TextMarkup.TagKind>(expected);
        Assert.Equal(kind, TextMarkup.ReadTag(tag, out float s, out Color c));
        Assert.Equal(size, s);
        // Size and colour are left at their defaults unless the tag is of that kind; #ff8000 reads
        // as 255, 128, 0.
        Assert.Equal(kind == TextMarkup.TagKind.Color ? Color.FromBytes(255, 128, 0) : default, c);
    }

    [Fact]
    public void Text_wraps_to_its_width_and_auto_size_follows()
    {
        FontManager.Metrics = new ApproxTextMetrics { Advance = 0.5f };
        GTextField t = new() { FontSize = 20, AutoSize = AutoSizeType.Height };
        t.SetSize(100, 10);
        // Two words take 40 + 6 + 40 = 86 px and fit in 100; a third would need 132, so it moves
        // to the next line.
        t.Text = "aaaa bbbb cccc";     // each word 40 px plus a 6 px space
        Assert.Equal(2, t.LineCount);
        Assert.Equal(48, t.Height);    // two lines of 24

        GTextField both = new() { FontSize = 20, Text = "ab\ncdef" };
        // The longer line has four characters of 10 px, and the two lines are 24 high each.
        Assert.Equal(new Vector2(40, 48), both.Size);
    }

    [Fact]
    public void Shrink_scales_the_font_until_the_text_fits_and_runs_go_out_as_draw_commands()
    {
        FontManager.Metrics = new ApproxTextMetrics { Advance = 0.5f };
        GTextField t = new() { FontSize = 40, AutoSize = AutoSizeType.Shrink, Text = "[color=#ff0000]ab[/color]cd" };
        // Setting the size after the text has to shrink the font anew.
        t.SetSize(40, 100);            // needs 80 px at 40: shrinks to half
        Root.AddChild(t);
        UIDrawList list = Root.BuildDrawList();
        var texts = list.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Text).ToArray();
        Assert.Equal(2, texts.Length);
        // A command points into a longer string by start and length, so the run has to be cut out
        // to be compared.
        Assert.Equal("ab", texts[0].Text!.Substring(texts[0].TextStart, texts[0].TextLength));
        Assert.Equal(20, texts[0].FontSize, 1);
        Assert.Equal(new Color(1, 0, 0), texts[0].Color);
        // The second run starts after two characters of 10 px at the shrunk size.
        Assert.Equal(20, texts[1].Origin.X, 1);
    }

    [Fact]
    public void Marked_up_text_laid_out_again_at_new_sizes_keeps_its_plain_text_and_allocates_nothing()
    {
        // A label in the world is resized every frame the camera closes in; its text stays the same.
        FontManager.Metrics = new ApproxTextMetrics { Advance = 0.5f };
        GTextField t = new() { FontSize = 20, AutoSize = AutoSizeType.Both, Text = "[color=#f80]12[/color] [size=30]km[/size]" };
        Root.AddChild(t);
        string plain = t.PlainText;
        Assert.Equal("12 km", plain);
        float[] sizes = [20, 21.5f, 23, 40, 8];
        // Goes through the same sizes once before measuring, so that the counted pass meets no
        // size for the first time.
        foreach (float size in sizes)
        {
            t.FontSize = size;
            Root.BuildDrawList();
        }

        // This array is made before the counter is read, so that it does not count as an
        // allocation of the layout.
        float[] widths = new float[sizes.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < sizes.Length; i++)
        {
            t.FontSize = sizes[i];
            widths[i] = t.TextSize.X;
            Root.BuildDrawList();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // "12 " at the field's size; "km" stays at 30.
        Assert.Equal(sizes.Select(size => (size * 1.3f) + 30f), widths, (a, b) => MathF.Abs(a - b) < 0.01f);
        // The very same string object must come back, which shows that a new font size does not
        // build the plain text again.
        Assert.Same(plain, t.PlainText);
        // The first run follows the last size set, 8. The short form #f80 doubles each digit: ff,
        // 88, 00 is 255, 136, 0.
        Assert.Equal(new TextRun(0, 2, 8, Color.FromBytes(255, 136, 0)), t.Runs[0]);

        t.Text = "[color=#f80]13[/color] km";
        Assert.Equal("13 km", t.PlainText);
    }
}

/// <summary>
/// Changing the metrics touches no field directly, so the next build has to notice it and lay the
/// text out again: 4 characters × 20 × 1 = 80.
/// </summary>
public sealed class MetricsSwapTests : UiTestBase
{
    [Fact]
    public void Replacing_the_text_metrics_lays_every_text_out_again()
    {
        GTextField t = new() { FontSize = 20, Text = "abcd" };
        Root.AddChild(t);
        float before = t.Width;
        FontManager.Metrics = new ApproxTextMetrics { Advance = 1f };
        Root.BuildDrawList();
        Assert.Equal(80, t.Width);
        Assert.NotEqual(before, t.Width);
    }
}

public sealed class ScrollListTests : UiTestBase
{
    [Fact]
    public void A_column_list_scrolls_by_drag_within_its_content_and_a_scroll_is_not_a_click()
    {
        UIPackage.AddPackageFromJson("S", """
            {"items":[{"name":"Row","type":"component","width":300,"height":100,"opaque":true}]}
            """);
        // The row template is opaque and has no children, so a hit returns the row itself.
        GList list = new() { DefaultItem = "ui://S/Row", LineGap = 10 };
        list.SetSize(300, 250);
        Root.AddChild(list);
        list.NumItems = 10;                       // content 10 × 100 + 9 × 10 = 1090 high
        int clicks = 0;
        list.OnClickItem.Add(() => clicks++);

        Stage.ProcessLogical(new Vector2(50, 200), true);
        Stage.ProcessLogical(new Vector2(50, 100), true);
        Stage.ProcessLogical(new Vector2(50, 100), false);
        // The content follows the finger one to one: 100 px up gives a scroll of 100. Having moved
        // that far, the press no longer counts as a click when it is let go.
        Assert.Equal(100, list.ScrollPosition.Y);
        Assert.Equal(0, clicks);
        Assert.Same(list.GetChildAt(1), Root.HitTest(new Vector2(50, 20)));   // row 1 (y 110..210) now at 10..110

        Stage.ProcessLogical(new Vector2(50, 240), true);
        Stage.ProcessLogical(new Vector2(50, -2000), true);
        Stage.ProcessLogical(new Vector2(50, -2000), false);
        // The drag asks for 100 + 2240 = 2340, but scrolling ends where the last row meets the
        // bottom edge, at 840.
        Assert.Equal(1090 - 250, list.ScrollPosition.Y);

        // A press without movement still clicks. Here it meets the last row, which now lies at
        // 150..250.
        Tap(new Vector2(50, 200));
        Assert.Equal(1, clicks);
        Assert.Null(Root.HitTest(new Vector2(50, 260)));   // clipped below the list
    }
}

public sealed class CharacterTextTests : UiTestBase
{
    /// <summary>
    /// Joins the characters of the text commands in drawing order, since marked-up text is spread
    /// over several commands, and passes over clips and shapes.
    /// </summary>
    private static string Drawn(UIDrawList list)
    {
        var sb = new System.Text.StringBuilder();
        foreach (UIDrawCommand c in list.Commands)
        {
            if (c.Kind == UIDrawKind.Text)
            {
                sb.Append(c.TextChars);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// One field gets the text as a string and serves as the yardstick; the other gets it as
    /// characters over an earlier text, of which nothing may remain.
    /// </summary>
    [Theory]
    [InlineData("1260", AutoSizeType.Both)]
    [InlineData("12 600 coins", AutoSizeType.None)]
    [InlineData("[color=#ff0000]12[/color]60", AutoSizeType.Both)]
    public void Text_set_from_characters_lays_out_draws_and_reads_back_as_the_same_string_would(string text, AutoSizeType autoSize)
    {
        FontManager.Metrics = new ApproxTextMetrics { Advance = 0.5f };
        GTextField fromString = new() { FontSize = 40, AutoSize = autoSize, Text = text };
        GTextField fromChars = new() { FontSize = 40, AutoSize = autoSize, Text = "previous" };
        fromString.SetSize(400, 100);
        fromChars.SetSize(400, 100);
        fromChars.SetText(text.AsSpan());
        Root.AddChild(fromChars);

        Assert.Equal(fromString.TextSize, fromChars.TextSize);
        Assert.Equal(fromString.PlainText, fromChars.PlainText);
        Assert.Equal(fromString.PlainText, Drawn(Root.BuildDrawList()));
        // Text gives back the source with its tags, while PlainText and the drawn characters leave
        // them out.
        Assert.Equal(text, fromChars.Text);

        // A string set afterwards takes over, and the same characters again change nothing.
        fromChars.Text = "7";
        Assert.Equal("7", Drawn(Root.BuildDrawList()));
        fromChars.SetText("7");
        Assert.Equal("7", fromChars.Text);
    }

    [Fact]
    public void A_counter_set_from_characters_shows_each_new_number_without_allocating()
    {
        GTextField counter = new() { FontSize = 40 };
        Root.AddChild(counter);
        // A long needs at most 20 characters, sign included, so formatting into this buffer fits
        // for any value.
        Span<char> digits = stackalloc char[20];
        // The warm-up crosses from three digits to four, so the measured loop, which stays at four
        // digits, meets no longer text than before.
        for (long v = 990; v < 1010; v++)
        {
            v.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            counter.SetText(digits[..n]);
            Root.BuildDrawList();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long v = 1010; v < 1300; v++)
        {
            v.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            counter.SetText(digits[..n]);
            Root.BuildDrawList();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read after the measurement, because Drawn itself allocates; 1299 is the last value of
        // the loop.
        Assert.Equal("1299", Drawn(Root.BuildDrawList()));
    }
}
