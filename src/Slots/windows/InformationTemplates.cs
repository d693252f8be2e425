using System.Numerics;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>The templates of the information, error and lobby windows.</summary>
public static class InformationTemplates
{
    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Soft = Color.FromHex("f2e8ff");

    /// <summary>The pictures of the current machine's marks, where the slot screen has them.</summary>
    public static Func<Atlas?> MarksAtlas { get; set; } = () => null;

    public static void Register()
    {
        Templates.Register(nameof(EGameWindow.wnd_help), Help);
        Templates.Register(nameof(EGameWindow.wnd_rate_us), RateUs);
        Templates.Register(nameof(EGameWindow.wnd_open_new_game), NewGame);
        Templates.Register(nameof(EGameWindow.wnd_error), Error);
        Templates.Register(nameof(EGameWindow.wnd_connection_lost), ConnectionLost);
        Templates.Register(nameof(EGameWindow.wnd_level_up), LevelUp);
        Templates.Register(nameof(EGameWindow.wnd_out_of_coins), OutOfCoins);
        Templates.Register(nameof(EGameWindow.wnd_bonus), Bonus);
        Templates.Register(nameof(EGameWindow.wnd_bonus_error), BonusError);
        Templates.Register(nameof(EGameWindow.wnd_round_recall), RoundRecall);
    }

    private static Label Text(GameObject parent, string text, float y, int size = 40, Color? color = null, float width = 900)
    {
        var l = AddLabel(parent, "lbl_text", text, size, color ?? Soft, new Vector3(0, y, 0), width);
        l.height = size * 1.3f * (text.Count(c => c == '\n') + 1);
        return l;
    }

    /// <summary>A mark picture of the given height, in the shape of the reel cell it was drawn for.</summary>
    private static Vector2 MarkPicture(float height) => new(height * UIBarabanTools.ReelWidth / (Slots.App.AppTemplates.ReelsViewHeight / 3), height);

    private static GameObject Help(GameObject? parent)
    {
        var w = new Window_Help();
        var root = Build(parent, w, "PAY TABLE", new Vector2(1400, 860));
        var panel = w.window!;
        var model = UISlotController.instance?.m_slot ?? new SlotModel(UISlotController.CurrentConfig);
        var atlas = MarksAtlas();
        var marks = model.marks_info.Values.OrderBy(m => m.id).ToList();

        // Page 1: the special marks.
        var first = new GameObject("page1", panel) { depth = 2 };
        var specials = new (EExtraMarkType kind, string text)[]
        {
            (EExtraMarkType.wild, ""),
            (EExtraMarkType.scatter, $"3, 4 OR 5 \"{MarkLettering.Scatter}\"\nANYWHERE GIVE 4, 8\nOR 16 FREE SPINS"),
            (EExtraMarkType.bonus, $"3 OR MORE \"{MarkLettering.Bonus}\"\nANYWHERE START THE CARD\nGAME OR THE CHEST GAME"),
        };
        var labels = new List<Label>();
        for (var i = 0; i < specials.Length; i++)
        {
            var x = (i - 1) * 420f;
            var mark = marks.FirstOrDefault(m => m.markType == specials[i].kind);
            AddSprite(first, "mark_" + specials[i].kind, atlas, mark?.spriteName ?? "", new Vector3(x, 170, 0), MarkPicture(210));
            var l = Text(first, specials[i].text, -110, 30, Soft, 400);
            l.gameObject.localPosition = new Vector3(x, -110, 0);
            if (i == 0) labels.Add(l);
        }

        // Page 2: every mark that pays on a line.
        var second = new GameObject("page2", panel) { depth = 2 };
        var paying = marks.Where(m => m.markType is EExtraMarkType.mark or EExtraMarkType.bar or EExtraMarkType.seven).Take(9).ToList();
        var counts = new List<Label>();
        for (var i = 0; i < paying.Count; i++)
        {
            var x = (i % 3 - 1) * 420f;
            var y = 200 - i / 3 * 210f;
            AddSprite(second, "mark_" + paying[i].spriteName, atlas, paying[i].spriteName, new Vector3(x - 150, y, 0), MarkPicture(120));
            var c = AddLabel(second, "count_" + i, "", 28, Gold, new Vector3(x - 60, y, 0), 60);
            c.height = 160;
            c.alignment = TextAlignment.Right;
            // The multiplier and what it pays at the current bet: "x12 = 3"; the window fits the size to the longest.
            var p = AddLabel(second, "pay_" + i, "", 28, Color.white, new Vector3(x - 25 + Window_Help.PayWidth / 2, y, 0), Window_Help.PayWidth);
            p.height = 160;
            p.alignment = TextAlignment.Left;
            counts.Add(c);
            labels.Add(p);
        }

        // Page 3: mixed runs and lines, filled at the current bet when the window opens.
        var third = new GameObject("page3", panel) { depth = 2 };
        w.mixedLabel = Text(third, "", 40, 36, Soft, 1200);
        w.mixedLabel.height = 36 * 1.3f * 7;

        w.pages = [first, second, third, PayTablePages.Lines(panel, model), .. PayTablePages.FeaturePages(panel, model, atlas, MarkPicture)];
        w.payoutsLabels = labels.ToArray();
        w.countLabels = counts.ToArray();
        w.tableMarks = paying;
        second.SetActive(false);
        third.SetActive(false);
        w.PageCounterLabel = AddLabel(panel, "lbl_pages", $"1/{w.pages.Count}", 34, Soft, new Vector3(0, -360, 0), 200);
        w.PreviousPageButton = AddButton(panel, "btn_previous", "btn_blue", "<", new Vector3(-200, -360, 0), w.PreviousPage, new Vector2(140, 80));
        w.PreviousPageButton.isEnabled = false;
        w.NextPageButton = AddButton(panel, "btn_next", "btn_blue", ">", new Vector3(200, -360, 0), w.NextPage, new Vector2(140, 80));
        return root;
    }

    private static GameObject RateUs(GameObject? parent)
    {
        var w = new Window_RateUs();
        var root = Build(parent, w, "RATE US", new Vector2(1000, 620));
        Text(w.window!, "ENJOYING THE REELS?\nTELL OTHERS WITH FIVE STARS!", 110, 42);
        for (var i = 0; i < 5; i++) AddSprite(w.window!, "star" + i, UiAtlas(), "star", new Vector3((i - 2) * 110, -40, 0), new Vector2(96, 96));
        AddButton(w.window!, "btn_rate", "btn_green", "RATE", new Vector3(-170, -200, 0), w.on_rate);
        AddButton(w.window!, "btn_later", "btn_grey", "LATER", new Vector3(170, -200, 0), w.hide);
        return root;
    }

    private static GameObject NewGame(GameObject? parent)
    {
        var w = new Window_Open_New_Game();
        var root = Build(parent, w, "NEW GAME", new Vector2(1000, 760));
        Text(w.window!, "A NEW MACHINE IS UNLOCKED!", 250, 44, Gold);
        var picture = new GameObject("gameTexture", w.window!) { localPosition = new Vector3(0, 30, 0), depth = 2 };
        w.gameTexture = picture.AddComponent<TextureWidget>();
        w.unlockAnim = picture;
        w.playButton = AddButton(w.window!, "btn_download", "btn_green", "DOWNLOAD", new Vector3(0, -250, 0), w.clickDownload, new Vector2(360, 110)).gameObject;
        w.progressBar = AddBar(w.window!, "progressBar", new Vector3(0, -250, 0), new Vector2(600, 50));
        w.progressBar.gameObject.SetActive(false);
        return root;
    }

    private static GameObject Error(GameObject? parent)
    {
        var w = new Window_Error();
        var root = Build(parent, w, "ERROR", new Vector2(1000, 560));
        w.message = Text(w.window!, "SOMETHING WENT WRONG.\nPLEASE TRY AGAIN.", 60, 44);
        AddButton(w.window!, "btn_ok", "btn_green", "OK", new Vector3(0, -170, 0), w.hide);
        return root;
    }

    private static GameObject ConnectionLost(GameObject? parent)
    {
        var w = new Window_ConnectionLost();
        var root = Build(parent, w, "NO CONNECTION", new Vector2(1000, 600));
        Text(w.window!, "THE CONNECTION TO THE GAME\nSERVER WAS LOST.\nCHECK YOUR NETWORK AND RETRY.", 70, 40);
        AddButton(w.window!, "btn_retry", "btn_green", "RETRY", new Vector3(-170, -190, 0), w.on_retry);
        AddButton(w.window!, "btn_cancel", "btn_red", "CANCEL", new Vector3(170, -190, 0), w.on_cancel);
        // Its close button gives up, as the back key does.
        var close = w.window!.Find("btn_close")!.GetComponent<Button>()!;
        close.onClick.Clear();
        close.onClick.Add(w.on_cancel);
        return root;
    }

    private static GameObject LevelUp(GameObject? parent)
    {
        var w = new Window_LevelUp();
        var root = Build(parent, w, "LEVEL UP", new Vector2(1000, 720));
        var star = AddSprite(w.window!, "star", UiAtlas(), "star", new Vector3(0, 150, 0), new Vector2(220, 220));
        w.labelLevel = AddLabel(star.gameObject, "lbl_level", "", 80, Color.FromHex("5a2a00"), Vector3.Zero, 220);
        w.labelMaxLines = Text(w.window!, "MAX LINES: [f6c026]&max_lines[-]", -20, 40);
        w.labelMaxBet = Text(w.window!, "MAX BET: [f6c026]&max_bet[-]", -80, 40);
        w.labelBonus = Text(w.window!, "", -165, 64, Color.FromHex("7cff6b"));
        w.labelBonus.effect = LabelEffect.Outline;
        w.labelBonus.effectColor = Color.FromHex("0a3a10");
        AddButton(w.window!, "btn_collect", "btn_green", "COLLECT", new Vector3(0, -270, 0), w.hide, new Vector2(340, 110));
        return root;
    }

    private static GameObject OutOfCoins(GameObject? parent)
    {
        var w = new Window_OutOfCoins();
        var root = Build(parent, w, "OUT OF COINS", new Vector2(1000, 620));
        AddSprite(w.window!, "coin", UiAtlas(), "coin in", new Vector3(0, 120, 0), new Vector2(160, 160));
        Text(w.window!, "YOUR COINS DO NOT COVER THIS BET.", -20, 40);
        w.videoLimitLabel = AddLabel(w.window!, "lbl_video_limit", "", 32, Color.FromHex("ffd34a"), new Vector3(0, -88, 0), 900);
        AddButton(w.window!, "btn_buy", "btn_green", "BUY COINS", new Vector3(-190, -180, 0), w.OpenBuyCoins, new Vector2(340, 110));
        w.watchForVideoBtn = AddButton(w.window!, "btn_video", "btn_orange", "FREE COINS", new Vector3(190, -180, 0), w.WatchForCoins, new Vector2(340, 110));
        return root;
    }

    private static GameObject Bonus(GameObject? parent)
    {
        var w = new Window_Bonus();
        var root = Build(parent, w, "BONUS", new Vector2(1000, 600));
        AddSprite(w.window!, "coin", UiAtlas(), "coin in", new Vector3(0, 130, 0), new Vector2(150, 150));
        w.content = Text(w.window!, "", -20, 42);
        AddButton(w.window!, "btn_ok", "btn_green", "OK", new Vector3(0, -190, 0), w.hide);
        return root;
    }

    private static GameObject RoundRecall(GameObject? parent)
    {
        var w = new Window_RoundRecall();
        var root = Build(parent, w, "GAME RECALL", new Vector2(1300, 900));
        var panel = w.window!;
        w.roundLabel = Text(panel, "", 330, 34, Soft, 1200);
        w.betLabel = Text(panel, "", 275, 38, Color.white, 1200);
        // The reels' result on a dark plate, as the machine showed it.
        var plate = AddSprite(panel, "result", UiAtlas(), "white", new Vector3(0, 40, 0), new Vector2(5 * 190 + 30, 3 * 125 + 30));
        plate.color = new Color(0.05f, 0.02f, 0.12f, 0.85f);
        var size = MarkPicture(115);
        var cells = new List<Sprite>();
        for (var reel = 0; reel < 5; reel++)
            for (var row = 0; row < 3; row++)
            {
                var cell = AddSprite(panel, $"cell_{reel}_{row}", null, "", new Vector3((reel - 2) * 190, 40 + (1 - row) * 125, 0), size);
                cell.gameObject.depth = 3;
                cells.Add(cell);
            }
        w.cells = cells.ToArray();
        w.verdictLabel = Text(panel, "", -205, 36, Gold, 1200);
        w.winLabel = Text(panel, "", -265, 52, Color.white, 1200);
        AddButton(panel, "btn_ok", "btn_green", "OK", new Vector3(0, -365, 0), w.hide);
        return root;
    }

    private static GameObject BonusError(GameObject? parent)
    {
        var w = new Window_BonusError();
        var root = Build(parent, w, "BONUS", new Vector2(1000, 560));
        Text(w.window!, "YOUR BONUS IS NOT READY YET.\nCOME BACK WHEN THE TIMER ENDS.", 60, 42);
        AddButton(w.window!, "btn_ok", "btn_green", "OK", new Vector3(0, -170, 0), w.hide);
        return root;
    }
}
