using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Quillon;
using Vortel;

/// <summary>
/// The plain screen shown when the game cannot show its first window (its files are damaged and
/// no usable copy is left): one sentence in the player's language over a dark background, instead
/// of a blank window.
/// </summary>
public static class StartupErrorScreen
{
    public const string NodeName = "__StartupError__";

    private static readonly Dictionary<string, string> Messages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["EN"] = "The game could not start because some of its files are damaged. Please reinstall the game.",
        ["DE"] = "Das Spiel konnte nicht starten, weil einige seiner Dateien beschädigt sind. Bitte installiere das Spiel neu.",
        ["ES"] = "El juego no pudo iniciarse porque algunos de sus archivos están dañados. Vuelve a instalar el juego.",
        ["FR"] = "Le jeu n'a pas pu démarrer car certains de ses fichiers sont endommagés. Veuillez réinstaller le jeu.",
        ["IT"] = "Il gioco non è riuscito ad avviarsi perché alcuni dei suoi file sono danneggiati. Reinstalla il gioco.",
        ["JP"] = "一部のファイルが破損しているため、ゲームを開始できませんでした。ゲームを再インストールしてください。",
        ["KR"] = "일부 파일이 손상되어 게임을 시작할 수 없습니다. 게임을 다시 설치해 주세요.",
        ["PT"] = "O jogo não pôde ser iniciado porque alguns de seus arquivos estão danificados. Reinstale o jogo.",
        ["RU"] = "Игра не смогла запуститься, потому что некоторые её файлы повреждены. Переустановите игру.",
        ["TC"] = "部分檔案已損毀，遊戲無法啟動。請重新安裝遊戲。",
        ["CN"] = "部分文件已损坏，游戏无法启动。请重新安装游戏。",
    };

    /// <summary>The message in a language (one of the game's language codes); English for any other.</summary>
    public static string MessageFor(string? language) =>
        language is not null && Messages.TryGetValue(language, out var text) ? text : Messages["EN"];

    /// <summary>Shows the screen (once) and logs why; returns the text shown.</summary>
    public static string Show(string why)
    {
        var message = MessageFor(PlayerLanguage());
        Log.Error("[StartupErrorScreen]The first window cannot be shown ({0}); showing: {1}", why, message);
        if (Engine.Current.FindRoot(NodeName) is not null)
        {
            return message;
        }

        var root = new Node(NodeName);
        root.MarkPersistent();
        var canvas = root.AddBehaviour<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = short.MaxValue - 1;
        var background = new Node("Background", root);
        Stretch(background);
        background.AddBehaviour<Image>().Color = new Color(0.08f, 0.08f, 0.1f, 1f);
        var textNode = new Node("Message", root);
        Stretch(textNode).SizeDelta = new Vector2(-80, -80);
        var text = textNode.AddBehaviour<Text>();
        text.Font = Font.Default;
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.Content = message;
        return message;
    }

    /// <summary>Takes the screen away (the window it stood in for opened after all).</summary>
    public static void Hide() => Engine.Current.FindRoot(NodeName)?.Destroy();

    private static RectPlacement Stretch(Node node)
    {
        var rect = node.Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    // The configured language when the configuration can be read, else the system's.
    private static string? PlayerLanguage()
    {
        try
        {
            return I18NModule.Lang;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Engine.Current.App.SystemLanguage switch
            {
                "German" => "DE",
                "Spanish" => "ES",
                "French" => "FR",
                "Italian" => "IT",
                "Japanese" => "JP",
                "Korean" => "KR",
                "Portuguese" => "PT",
                "Russian" => "RU",
                "ChineseTraditional" => "TC",
                "Chinese" or "ChineseSimplified" => "CN",
                _ => "EN",
            };
        }
    }
}
