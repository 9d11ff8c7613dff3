namespace Tarn;

/// <summary>
/// Lays out a panel's card from the top down: a title, rows that name a setting on the left and hold its controls on
/// the right, lines of text, and rows of buttons across the card. The card is as tall as its rows and keeps inside
/// the screen (<see cref="FitInParent"/>); its buttons are in the focus order in the order they were made. A new
/// setting is one more row: <c>rows.Row("Name", TextId.Label)</c>, then the row's controls.
/// </summary>
public sealed class CardRows
{
    /// <summary>Height of a row and of its controls, and the gap under each row, in canvas units, unless a card asks for less.</summary>
    public const float RowHeight = 120f, RowGap = 20f;

    /// <summary>Room inside the card's edges, the width of the names on the left and the gap after them.</summary>
    public const float Pad = 36f, LabelWidth = 300f, LabelGap = 20f;

    /// <summary>Gap between the controls of a row.</summary>
    public const float ControlGap = 16f;

    public const float LabelSize = 48f;

    private static readonly Vector2 Top = new(0.5f, 1f);

    private readonly Runtime _runtime;
    private readonly RectTransform _card;
    private readonly float _width;
    private readonly float _rowHeight, _rowGap;
    private readonly List<CustomButton> _focus = new();
    private float _y;

    /// <summary>A card of this width centred on the panel; a card of many rows can make them lower.</summary>
    public CardRows(Runtime runtime, Transform panel, float width, float rowHeight = RowHeight, float rowGap = RowGap)
    {
        _runtime = runtime;
        _width = width;
        _rowHeight = rowHeight;
        _rowGap = rowGap;
        var card = UiKit.Element(runtime, "Card", panel, new Vector2(0.5f, 0.5f), new Vector2(width, 2 * Pad), Vector2.Zero);
        UiKit.AddImage(card, UiSprites.Card, UiKit.Paper);
        card.AddComponent<FitInParent>().clearOfBanner = true;
        _card = card.GetComponent<RectTransform>()!;
        _y = Pad;
    }

    public Transform card => _card.transform;

    /// <summary>The card's buttons in the order they were made: the keys' focus order.</summary>
    public IReadOnlyList<CustomButton> focusOrder => _focus;

    /// <summary>Width of a row's controls: from the names to the card's right edge.</summary>
    public float controlsWidth => _width - (2 * Pad) - LabelWidth - LabelGap;

    /// <summary>Width of a row of buttons across the card.</summary>
    public float innerWidth => _width - (2 * Pad);

    public Text Title(TextId text, float height = 110f, float fontSize = 80f)
    {
        var label = UiKit.Label(_runtime, "Title", card, Top, new Vector2(innerWidth, height), new Vector2(0, -(_y + (height / 2))), text, fontSize, UiKit.Ink, bold: true);
        _y += height + _rowGap;
        return label;
    }

    /// <summary>A row: the setting's name on the left; its controls follow, left to right, through the row.</summary>
    public RowControls Row(string name, TextId label)
    {
        float centre = -(_y + (_rowHeight / 2));
        var text = UiKit.Label(_runtime, name + " Name", card, Top, new Vector2(LabelWidth, _rowHeight), new Vector2((-_width / 2) + Pad + (LabelWidth / 2), centre), label, LabelSize, UiKit.Muted, bold: true);
        text.alignment = TextAlign.Left;
        _y += _rowHeight + _rowGap;
        return new RowControls(this, name, (-_width / 2) + Pad + LabelWidth + LabelGap, centre);
    }

    /// <summary>A line of text across the card, such as a message.</summary>
    public Text Line(string name, float height, float fontSize, Color colour)
    {
        var text = UiKit.Label(_runtime, name, card, Top, new Vector2(innerWidth, height), new Vector2(0, -(_y + (height / 2))), "", fontSize, colour);
        _y += height + _rowGap;
        return text;
    }

    /// <summary>Buttons side by side across the card, all of one width.</summary>
    public CustomButton[] Buttons(params CardButton[] buttons)
    {
        float width = (innerWidth - ((buttons.Length - 1) * ControlGap)) / buttons.Length;
        float centre = -(_y + (_rowHeight / 2));
        var made = new CustomButton[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            float x = (-innerWidth / 2) + (width / 2) + (i * (width + ControlGap));
            made[i] = Add(UiKit.Button(_runtime, b.name, card, Top, new Vector2(width, _rowHeight), new Vector2(x, centre), b.label, b.colour, b.onClick, b.icon));
        }
        _y += _rowHeight + _rowGap;
        return made;
    }

    /// <summary>One button across the card whose label its panel writes, such as a choice that shows its state.</summary>
    public CustomButton WideButton(string name, string label, Color colour, Action onClick)
    {
        var made = Add(UiKit.FocusButton(_runtime, name, card, Top, new Vector2(innerWidth, _rowHeight), new Vector2(0, -(_y + (_rowHeight / 2))), label, colour, onClick));
        _y += _rowHeight + _rowGap;
        return made;
    }

    /// <summary>Sets the card's height to hold its rows; call when every row is made.</summary>
    public RectTransform Finish()
    {
        _card.sizeDelta = new Vector2(_width, _y - _rowGap + Pad);
        return _card;
    }

    internal CustomButton Add(CustomButton button)
    {
        _focus.Add(button);
        return button;
    }

    internal Runtime runtime => _runtime;

    /// <summary>One row's controls, placed left to right from where the row's name ends.</summary>
    public sealed class RowControls
    {
        private readonly CardRows _rows;
        private readonly string _name;
        private readonly float _centre;
        private float _x;

        internal RowControls(CardRows rows, string name, float left, float centre)
        {
            _rows = rows;
            _name = name;
            _x = left;
            _centre = centre;
        }

        /// <summary>A button with a fixed label (a sign, a language's own name).</summary>
        public CustomButton Button(string name, string label, Color colour, Action onClick, float width) =>
            _rows.Add(UiKit.FocusButton(_rows.runtime, name, _rows.card, Top, new Vector2(width, _rows._rowHeight), Next(width), label, colour, onClick));

        /// <summary>A button whose label comes from the language tables.</summary>
        public CustomButton Button(string name, TextId label, Color colour, Action onClick, float width) =>
            _rows.Add(UiKit.Button(_rows.runtime, name, _rows.card, Top, new Vector2(width, _rows._rowHeight), Next(width), label, colour, onClick));

        /// <summary>A text the row's buttons change, such as a volume.</summary>
        public Text Value(string name, float width, float fontSize = 60f) =>
            UiKit.Label(_rows.runtime, name, _rows.card, Top, new Vector2(width, _rows._rowHeight), Next(width), "", fontSize, UiKit.Ink, bold: true);

        /// <summary>The room left in the row for more controls.</summary>
        public float left => (_rows._width / 2) - Pad - _x;

        public string name => _name;

        private Vector2 Next(float width)
        {
            var at = new Vector2(_x + (width / 2), _centre);
            _x += width + ControlGap;
            return at;
        }
    }
}

/// <summary>A button of a row across a card: its name, label, plate colour, action and icon.</summary>
public sealed record CardButton(string name, TextId label, Color colour, Action onClick, Sprite? icon = null);
