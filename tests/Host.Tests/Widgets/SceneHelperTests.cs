/*
 * Tests MultipleLinkButton, which underlines a label with a row of underscores, and SpriteInfo,
 * which finds sprites by name. The underline tests build a canvas, a link node and a label, step
 * the engine so that the Underline child appears, and compare its length with the label's width.
 * The sprite tests need no step: they fill the list and call the lookup directly, checking both
 * the returned sprite and the index it leaves in indexS.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.Widgets;

public class SceneHelperTests
{
    /// <summary>
    /// The count is label width over underscore width: 25 / 10 is 2.5 and gives 2, while 35 / 10 is
    /// 3.5 and gives 4.
    /// </summary>
    [Theory]
    [InlineData(20f, 10f, 2)]
    [InlineData(25f, 10f, 2)]   // halves go to the even neighbour
    [InlineData(35f, 10f, 4)]
    [InlineData(14f, 10f, 1)]   // below two: the single underscore stays
    [InlineData(10f, 0f, 1)]    // an empty underscore glyph never makes a huge string
    public void Underscores_span_the_label_rounded_half_to_even(float label, float underscore, int expected) =>
        Assert.Equal(expected, MultipleLinkButton.UnderscoreCount(label, underscore));

    /// <summary>
    /// An expected value of 0 means the count depends on the font and only has to be at least 2.
    /// Three underscores are exactly three glyphs wide, so that row can demand 3.
    /// </summary>
    [Theory]
    [InlineData("Privacy", 0)]
    [InlineData("___", 3)]
    public void The_underline_is_a_stretched_copy_of_the_label(string content, int expected)
    {
        using var t = new TestEngine();
        var canvas = new Node("Canvas");
        canvas.AddBehaviour<Canvas>();
        var link = new Node("Link", canvas);
        var label = new Node("Label", link).AddBehaviour<Text>();
        label.FontSize = 20;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Content = content;
        // The behaviour gets its label by node name, so TextName has to match the child created
        // above.
        link.AddBehaviour(new MultipleLinkButton { TextName = "Label" });
        t.Step();

        var underline = label.Node.Find("Underline")!.GetBehaviour<Text>()!;
        var count = underline.Content.Length;
        Assert.Equal(new string('_', count), underline.Content);
        if (expected > 0)
        {
            Assert.Equal(expected, count);
        }
        else
        {
            Assert.True(count >= 2, $"'{content}' is several underscores wide, got {count}");
        }

        // Anchors from 0 to 1 along x stretch the underline over the label's full width, and the
        // font size is copied so that the glyph widths agree.
        Assert.Equal((0f, 1f, 20), (underline.Node.Rect.AnchorMin.X, underline.Node.Rect.AnchorMax.X, underline.FontSize));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_underline_follows_the_label_when_its_text_changes()
    {
        using var t = new TestEngine();
        var canvas = new Node("Canvas");
        canvas.AddBehaviour<Canvas>();
        var link = new Node("Link", canvas);
        var label = new Node("Label", link).AddBehaviour<Text>();
        label.FontSize = 20;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Content = "Privacy policy";
        link.AddBehaviour(new MultipleLinkButton { TextName = "Label" });
        t.Step();
        var underline = label.Node.Find("Underline")!.GetBehaviour<Text>()!;
        var english = underline.Content.Length;

        // A language switch: a longer text, then a shorter one, then a larger size.
        label.Content = "Политика конфиденциальности";
        t.Step();
        // The expected count is worked out again from the label's current width, so it holds for
        // whatever font metrics are in use. The comparison with the first length then proves that
        // the text really grew.
        Assert.Equal(MultipleLinkButton.UnderscoreCount(label.PreferredWidth, UnderscoreWidth(20)), underline.Content.Length);
        Assert.True(underline.Content.Length > english + 5, $"{underline.Content.Length} underscores after {english}");
        label.Content = "隐私政策";
        t.Step();
        Assert.Equal(MultipleLinkButton.UnderscoreCount(label.PreferredWidth, UnderscoreWidth(20)), underline.Content.Length);
        Assert.True(underline.Content.Length < english, $"{underline.Content.Length} underscores after {english}");
        label.FontSize = 30;
        t.Step();
        Assert.Equal(30, underline.FontSize);
        // After three changes the label still has one child: the existing underline is updated,
        // and no second one is added.
        Assert.Single(label.Node.Children);
    }

    /// <summary>
    /// Measures with the default font, which fits because the labels here are never given another
    /// one.
    /// </summary>
    private static float UnderscoreWidth(int size) => Font.Default.MeasureLine("_", size);

    /// <summary>
    /// The link node has no child called Missing, so the step must leave one error naming the link
    /// and create no underline.
    /// </summary>
    [Fact]
    public void A_link_without_its_label_is_reported_and_draws_nothing()
    {
        using var t = new TestEngine();
        var link = new Node("Privacy");
        link.AddBehaviour(new MultipleLinkButton { TextName = "Missing" });
        t.Step();
        Assert.Contains("'Privacy'", Assert.Single(t.Errors));
        Assert.Null(link.Find("Missing/Underline"));
    }

    private static Sprite Named(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2));
        s.Name = name;
        return s;
    }

    /// <summary>
    /// An unknown name also puts indexS back to 0, which is the index of the first sprite too.
    /// Callers have to check the returned sprite for null to tell the two apart.
    /// </summary>
    [Fact]
    public void Sprites_are_found_by_name_and_an_unknown_name_gives_none_and_index_zero()
    {
        using var t = new TestEngine();
        var info = new Node("Icons").AddBehaviour<SpriteInfo>();
        info.SetSprite = [Named("star"), Named("lock"), Named("coin")];

        Assert.Equal("coin", info.GetSprite("coin")!.Name);
        Assert.Equal(2, info.indexS);
        Assert.Null(info.GetSprite("gem"));
        Assert.Equal(0, info.indexS);
    }

    /// <summary>
    /// Init adds names in list order and throws at the second "a", so "a" and "b" stay indexed and
    /// "c" is never reached. A later lookup of "c" returns null and does not throw again, which
    /// shows that the partial index is kept.
    /// </summary>
    [Fact]
    public void A_duplicate_name_stops_indexing_there_and_later_lookups_do_not_reindex()
    {
        using var t = new TestEngine();
        var info = new Node("Icons").AddBehaviour<SpriteInfo>();
        info.sprites = [Named("a"), Named("b"), Named("a"), Named("c")];

        var error = Assert.Throws<ArgumentException>(info.Init);
        Assert.Contains("'a' at index 2", error.Message);
        // The keys are sorted first because a dictionary promises no order.
        Assert.Equal(["a", "b"], info.Index.Keys.Order());
        Assert.Null(info.GetSprite("c"));
        Assert.Equal("b", info.GetSprite("b")!.Name);
    }
}
