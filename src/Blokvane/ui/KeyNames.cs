namespace Tarn;

/// <summary>How keys and actions are named on screen: a key as its cap is printed, an action in the chosen language.</summary>
public static class KeyNames
{
    /// <summary>The key's cap: its letter or digit, an arrow, or the name keyboards print on it (the same in both languages).</summary>
    public static string Of(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.Enter => "ENTER",
        Key.Space => "SPACE",
        Key.Tab => "TAB",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "NUM " + (char)('0' + (key - Key.Keypad0)),
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.LeftAlt => "L ALT",
        Key.RightAlt => "R ALT",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.Insert => "INSERT",
        Key.Delete => "DELETE",
        Key.Home => "HOME",
        Key.End => "END",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>The text naming an action.</summary>
    public static TextId ActionText(KeyAction action) => action switch
    {
        KeyAction.MoveLeft => TextId.MoveLeft,
        KeyAction.MoveRight => TextId.MoveRight,
        KeyAction.MoveUp => TextId.MoveUp,
        KeyAction.MoveDown => TextId.MoveDown,
        KeyAction.Pause => TextId.PauseAction,
        KeyAction.Mute => TextId.MuteAction,
        KeyAction.Confirm => TextId.ConfirmAction,
        _ => TextId.BackAction,
    };
}
