/*
 * Runs a CountDown behaviour on simulated time and checks what it writes to its labels. A test
 * creates a TestEngine, builds the node tree the behaviour looks up by name (pic02, Text3D, Time),
 * then advances the clock in tenths of a second and reads the behaviour's fields and label texts.
 * The same expectations are checked for TextMesh labels and for UI Text labels, and the two static
 * formatters are tested without an engine.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.Widgets;

public class CountDownTests
{
    /// <summary>
    /// The children are created before the behaviour is added, so they are there whenever it looks
    /// them up. With complete set to false only pic02 exists, which is the broken layout used by
    /// the error test.
    /// </summary>
    private static CountDown Offer(int time, bool complete = true)
    {
        var node = new Node("Offer");
        new Node("pic02", node);
        if (complete)
        {
            new Node("Text3D", node).AddBehaviour<TextMesh>();
            new Node("Time", node).AddBehaviour<TextMesh>();
        }

        var countDown = new CountDown { time = time, sourcePrice = 9.99f, discountPrice = 4.99f };
        return node.AddBehaviour(countDown);
    }

    /// <summary>
    /// Turns seconds into steps of 0.1 s. Math.Round takes halves to the even number, so 1.15
    /// becomes 11.5 and then 12 steps, or 1.2 s: one whole tick with a margin, and well short of
    /// the second.
    /// </summary>
    private static void Seconds(TestEngine t, float seconds) => t.Host.Step((int)Math.Round(seconds * 10), 0.1f);

    [Theory]
    [InlineData(3660, "01:01:00")]
    [InlineData(3599, "00:59:59")]
    [InlineData(59, "00:00:59")]
    [InlineData(360000, "100:00:00")]
    public void The_time_label_reads_hours_minutes_and_seconds(int seconds, string expected) =>
        Assert.Equal(expected, CountDown.Format(seconds));

    [Theory]
    [InlineData(4.99f, "$4.99")]
    [InlineData(10f, "$10")]
    [InlineData(1.0000001f, "$1")]
    public void Prices_use_the_short_float_form(float price, string expected) => Assert.Equal(expected, CountDown.Price(price));

    [Fact]
    public void It_ticks_once_per_second_showing_the_discount_price()
    {
        using var t = new TestEngine();
        var offer = Offer(3661);
        t.Step();
        Seconds(t, 1.15f);
        Assert.Equal("01:01:00", offer.timeMesh!.Text);
        Assert.Equal("$4.99", offer.text3D!.Text);
        Seconds(t, 1f);
        // 3661 has lost two seconds by now: 3660 read 01:01:00, and 3659 borrows from the minutes
        // to read 01:00:59.
        Assert.Equal("01:00:59", offer.timeMesh.Text);
        Assert.Equal(3659, offer.time);
    }

    [Fact]
    public void At_zero_the_badge_and_time_hide_and_the_source_price_shows()
    {
        using var t = new TestEngine();
        var offer = Offer(1);
        t.Step();
        Seconds(t, 1.15f);
        Assert.Equal(string.Empty, offer.timeMesh!.Text);
        Assert.False(offer.pic02!.ActiveSelf);
        Assert.False(offer.timeMesh.Node.ActiveSelf);
        Assert.Equal("$9.99", offer.text3D!.Text);

        // It ran once: a new time does not start it again.
        offer.time = 5;
        Seconds(t, 2f);
        Assert.Equal(5, offer.time);
    }

    /// <summary>
    /// Zero at the start is not an expired offer: the countdown stays unstarted through two
    /// seconds, and one step after a positive time is set is enough to start it.
    /// </summary>
    [Fact]
    public void A_zero_start_waits_until_a_time_is_set()
    {
        using var t = new TestEngine();
        var offer = Offer(0);
        Seconds(t, 2f);
        Assert.False(offer.start);
        offer.time = 2;
        t.Step();
        Assert.True(offer.start);
        Seconds(t, 1.15f);
        Assert.Equal("00:00:01", offer.timeMesh!.Text);
    }

    [Fact]
    public void In_a_window_it_writes_UI_texts_the_same_way()
    {
        using var t = new TestEngine();
        var node = new Node("Deal");
        new Node("pic02", node);
        var price = new Node("Text3D", node).AddBehaviour<Text>();
        var clock = new Node("Time", node).AddBehaviour<Text>();
        var offer = node.AddBehaviour(new CountDown { time = 2, sourcePrice = 4.99f, discountPrice = 1.99f });
        t.Step();
        Seconds(t, 1.15f);
        Assert.Equal(("00:00:01", "$1.99"), (clock.Content, price.Content));
        Assert.Same(price, offer.textUI);
        Seconds(t, 1f);
        Assert.Equal("$4.99", price.Content);
        Assert.False(offer.pic02!.ActiveSelf);
        Assert.False(clock.Node.ActiveSelf);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_offer_without_its_labels_says_so_once_and_never_starts()
    {
        using var t = new TestEngine();
        // Thirty steps run without the labels, so a report repeated on each update would break the
        // single-error check.
        var offer = Offer(10, complete: false);
        Seconds(t, 3f);
        Assert.False(offer.start);
        Assert.Equal(10, offer.time);
        Assert.Contains("'Offer'", Assert.Single(t.Errors));
    }
}
