namespace Tarn;

/// <summary>
/// Builds the card that introduces new machines, with the rings that mark them, on the first-touch panel: the first
/// touch takes them away with it.
/// </summary>
public static class MachineIntroBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Machines a card can ring at once: more than any level has of the kinds new to it.</summary>
    private const int MarkerCount = 8;

    /// <summary>A thin ring: it marks a machine without hiding any of it.</summary>
    private static readonly Sprite MarkerRing = new("marker ring", SpriteShape.Ring) { lineWidth = 0.1f };

    public static void Build(Runtime runtime, Transform panel, CameraController camCont, UIManager ui)
    {
        var holder = UiKit.FullScreen(runtime, "MachineIntro", panel);
        var intro = holder.AddComponent<MachineIntro>();
        intro.camCont = camCont;
        intro.menuPanel = ui.menuPanel;

        // The markers first, so the card stands over them where they meet.
        intro.markerShadows = new Image[MarkerCount];
        intro.markers = new Image[MarkerCount];
        for (int i = 0; i < MarkerCount; i++)
        {
            intro.markerShadows[i] = Marker(runtime, holder.transform, "MarkerShadow" + i, UiKit.Ink);
            intro.markers[i] = Marker(runtime, holder.transform, "Marker" + i, UiKit.Paper);
        }

        var card = UiKit.Element(runtime, "IntroCard", holder.transform, Vector2.Zero, new Vector2(MachineIntro.CardWidth, MachineIntro.CardHeight(1)), Vector2.Zero);
        var image = UiKit.AddImage(card, UiSprites.Card, UiKit.Ink);
        image.raycastTarget = false;
        intro.card = card.GetComponent<RectTransform>();
        intro.cardImage = image;

        float width = MachineIntro.CardWidth - 60;
        float y = MachineIntro.PadTop + (MachineIntro.HeaderHeight / 2);
        intro.header = UiKit.Label(runtime, "IntroHeader", card.transform, Top, new Vector2(width, MachineIntro.HeaderHeight), new Vector2(0, -y), TextId.NewMachine, 38, UiKit.Accent, bold: true);

        int rows = MachineIntro.IntroducedKinds;
        intro.names = new Text[rows];
        intro.lines = new Text[rows];
        float top = MachineIntro.PadTop + MachineIntro.HeaderHeight + MachineIntro.HeaderGap;
        for (int i = 0; i < rows; i++)
        {
            float rowTop = top + (i * (MachineIntro.NameHeight + MachineIntro.LineHeight + MachineIntro.RowGap));
            intro.names[i] = UiKit.Label(runtime, "IntroName" + i, card.transform, Top, new Vector2(width, MachineIntro.NameHeight), new Vector2(0, -(rowTop + (MachineIntro.NameHeight / 2))), TextId.SawName, 52, UiKit.Paper, bold: true);
            intro.lines[i] = UiKit.Label(runtime, "IntroLine" + i, card.transform, Top, new Vector2(width, MachineIntro.LineHeight), new Vector2(0, -(rowTop + MachineIntro.NameHeight + (MachineIntro.LineHeight / 2))), TextId.SawIntro, 40, UiKit.Paper);
        }
        card.SetActive(false);
    }

    private static Image Marker(Runtime runtime, Transform holder, string name, Color color)
    {
        var marker = UiKit.Element(runtime, name, holder, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        var image = UiKit.AddImage(marker, MarkerRing, color);
        image.raycastTarget = false;
        marker.SetActive(false);
        return image;
    }
}
