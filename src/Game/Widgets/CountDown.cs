using System.Collections;
using System.Globalization;
using Platform.Engine;
using Platform.Engine.UI;

/// <summary>
/// A one-time count-down of an offer: every second the time label shows hh:mm:ss and the price label
/// the discount price; at zero the badge and time label hide and the source price shows. The labels
/// are 3D text labels in a scene or UI texts in a window.
/// </summary>
public sealed class CountDown : NodeBehaviour
{
    private readonly WidgetLog _log = new();

    public int time;

    public float sourcePrice;

    public float discountPrice;

    public bool start;

    public Node? pic02;

    public TextMesh? text3D;

    public TextMesh? timeMesh;

    /// <summary>The price label when "Text3D" holds a UI text instead of a 3D one.</summary>
    public Text? textUI;

    /// <summary>The time label when "Time" holds a UI text instead of a 3D one.</summary>
    public Text? timeUI;

    protected override void OnStart()
    {
        pic02 = Node.Find("pic02");
        text3D = Node.Find("Text3D")?.GetBehaviour<TextMesh>();
        timeMesh = Node.Find("Time")?.GetBehaviour<TextMesh>();
        textUI = text3D is null ? Node.Find("Text3D")?.GetBehaviour<Text>() : null;
        timeUI = timeMesh is null ? Node.Find("Time")?.GetBehaviour<Text>() : null;
    }

    protected override void OnUpdate()
    {
        if (time > 0 && !start)
        {
            if (pic02 is null || (text3D is null && textUI is null) || (timeMesh is null && timeUI is null))
            {
                _log.Missing(this, nameof(CountDown), "lacks \"pic02\", a text label (3D or UI) on \"Text3D\" or one on \"Time\"");
                return;
            }

            start = true;
            StartTask(Count());
        }
    }

    /// <summary>Seconds as "{0:D2}:{1:D2}:{2:D2}" hours, minutes and seconds.</summary>
    public static string Format(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    /// <summary>"$" and the price in the default text form of a float (up to seven significant digits, e.g. 4.99).</summary>
    public static string Price(float price) => "$" + price.ToString("G7", CultureInfo.InvariantCulture);

    private IEnumerator Count()
    {
        if (time <= 0)
        {
            yield break;
        }

        while (true)
        {
            yield return new WaitForSeconds(1f);
            time--;
            if (time == 0)
            {
                pic02!.SetActive(false);
                (timeMesh?.Node ?? timeUI!.Node).SetActive(false);
                SetPrice(Price(sourcePrice));
            }
            else
            {
                if (timeMesh is not null)
                {
                    timeMesh.Text = Format(time);
                }
                else
                {
                    timeUI!.Content = Format(time);
                }

                SetPrice(Price(discountPrice));
            }

            if (time <= 0)
            {
                yield break;
            }
        }
    }

    private void SetPrice(string price)
    {
        if (text3D is not null)
        {
            text3D.Text = price;
        }
        else
        {
            textUI!.Content = price;
        }
    }
}
