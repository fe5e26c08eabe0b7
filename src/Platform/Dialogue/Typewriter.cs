using Brindle.Platform.Scene;
using Brindle.Platform.UI;

namespace Brindle.Platform.Dialogue;

/// <summary>
/// Types a text into the label on its object letter by letter at <see cref="CharactersPerSecond"/>.
/// <see cref="Stop"/> shows the whole text at once; <see cref="Ended"/> is raised once per text,
/// when it is complete or stopped.
/// </summary>
public class TypewriterEffect : Component
{
    public float CharactersPerSecond = 50f;
    /// <summary>Whether enabling the object starts typing its label's text again.</summary>
    public bool StartOnEnable;

    private string _text = "";
    private float _shown;

    public bool IsPlaying { get; private set; }

    public event Action TypingStarted = delegate { };
    public event Action Ended = delegate { };

    private UIText? Label => GetComponent<UIText>();

    protected internal override void OnEnable()
    {
        if (StartOnEnable && Label is { } label && label.Text.Length > 0) StartTyping(label.Text);
    }

    /// <summary>Types <paramref name="text"/> from position <paramref name="from"/>.</summary>
    public void StartTyping(string text, int from = 0)
    {
        _text = text ?? "";
        _shown = Math.Clamp(from, 0, _text.Length);
        IsPlaying = true;
        Write();
        TypingStarted();
        if (_shown >= _text.Length) Finish();
    }

    /// <summary>Stops typing and shows the whole text.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        _shown = _text.Length;
        Write();
        Finish();
    }

    /// <summary>Advances the typing by <paramref name="seconds"/> (the frame's time).</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying) return;
        _shown += Math.Max(0, seconds) * Math.Max(1f, CharactersPerSecond);
        if (_shown >= _text.Length) { _shown = _text.Length; Write(); Finish(); return; }
        Write();
    }

    protected internal override void Update() => Advance(Engine?.Clock.DeltaTime ?? 0);

    private void Finish()
    {
        IsPlaying = false;
        Ended();
    }

    private void Write()
    {
        if (Label is { } label) label.Text = _text[..(int)_shown];
    }
}
