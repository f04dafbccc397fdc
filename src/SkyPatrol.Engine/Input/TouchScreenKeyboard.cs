namespace SkyPatrol.Engine.Input;

using SkyPatrol.Engine.Scene;

public enum KeyboardStatus { Visible, Done, Canceled, LostFocus }

public enum KeyboardType { Default, AsciiCapable, NumbersAndPunctuation, Url, NumberPad, PhonePad, EmailAddress }

/// <summary>
/// Stand-in for a phone's on-screen keyboard: a text prompt the game opens and polls.
/// The desktop back end (or a test) types into the open one with <see cref="Type"/>, <see cref="Submit"/> and <see cref="Cancel"/>.
/// One prompt is open per world; opening another replaces it (the old one reads as cancelled).
/// </summary>
public sealed class TouchScreenKeyboard
{
    readonly InputSystem _owner;
    readonly System.Text.StringBuilder _text = new();
    string _cached;

    TouchScreenKeyboard(InputSystem owner, string text, string placeholder)
    {
        _owner = owner;
        _text.Append(text ?? "");
        Placeholder = placeholder ?? "";
        Status = KeyboardStatus.Visible;
    }

    public string Placeholder { get; }
    public KeyboardType KeyboardType { get; private set; }
    public bool AutoCorrection { get; private set; }
    public bool Multiline { get; private set; }
    public bool Secure { get; private set; }
    public bool Alert { get; private set; }
    /// <summary>Longest text accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public KeyboardStatus Status { get; private set; }
    /// <summary>True while the prompt is on screen.</summary>
    public bool Active => Status == KeyboardStatus.Visible && ReferenceEquals(_owner.Keyboard, this);
    public bool Done => Status == KeyboardStatus.Done;
    public bool WasCanceled => Status == KeyboardStatus.Canceled;

    public string Text
    {
        get => _cached ??= _text.ToString();
        set { _text.Clear(); _text.Append(value ?? ""); _cached = null; }
    }

    /// <summary>Opens a prompt on the running world.</summary>
    public static TouchScreenKeyboard Open(string text, string placeholder = "") =>
        Open(InputSystem.For(World.Current), text, KeyboardType.Default, true, false, false, false, placeholder);

    public static TouchScreenKeyboard Open(string text, KeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert, string placeholder) =>
        Open(InputSystem.For(World.Current), text, type, autocorrection, multiline, secure, alert, placeholder);

    public static TouchScreenKeyboard Open(InputSystem input, string text, KeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert, string placeholder)
    {
        var old = input.Keyboard;
        if (old != null && old.Status == KeyboardStatus.Visible) old.Status = KeyboardStatus.Canceled;
        var k = new TouchScreenKeyboard(input, text, placeholder)
        {
            KeyboardType = type, AutoCorrection = autocorrection, Multiline = multiline, Secure = secure, Alert = alert,
        };
        input.Keyboard = k;
        return k;
    }

    // ---------------- back-end side ----------------

    /// <summary>Types characters into the prompt (control characters other than a newline in multi-line prompts are dropped).</summary>
    public void Type(string chars)
    {
        if (!Active || string.IsNullOrEmpty(chars)) return;
        foreach (char c in chars)
        {
            if (c == '\n' && !Multiline) continue;
            if (char.IsControl(c) && c != '\n') continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            _text.Append(c);
        }
        _cached = null;
    }

    public void TypeChar(char c)
    {
        if (!Active) return;
        if (c == '\n' && !Multiline) return;
        if (char.IsControl(c) && c != '\n') return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        _text.Append(c);
        _cached = null;
    }

    public void Backspace()
    {
        if (!Active || _text.Length == 0) return;
        _text.Length--;
        _cached = null;
    }

    public void Submit()
    {
        if (!Active) return;
        Status = KeyboardStatus.Done;
        ClearFromOwner();
    }

    public void Cancel()
    {
        if (!Active) return;
        Status = KeyboardStatus.Canceled;
        ClearFromOwner();
    }

    void ClearFromOwner()
    {
        // The finished prompt stays readable by whoever holds it; the input system forgets it next frame.
        _closedFrame = true;
    }

    bool _closedFrame;

    internal void BeginFrame()
    {
        if (_closedFrame && ReferenceEquals(_owner.Keyboard, this) && Status != KeyboardStatus.Visible) _owner.Keyboard = null;
    }

    /// <summary>Text to show in the prompt: the placeholder when empty, dots for secure entry.</summary>
    public string DisplayText => _text.Length == 0 ? Placeholder : Secure ? new string('•', _text.Length) : Text;
    public bool ShowsPlaceholder => _text.Length == 0;
}
