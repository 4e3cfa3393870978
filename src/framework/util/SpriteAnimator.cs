using Engine;
using Engine.UI;

namespace Quillmark.Util;

/// <summary>Plays a list of sprites in order on a UI image and/or a sprite renderer when enabled.</summary>
public sealed class SpriteAnimator : Behaviour
{
    private float _timer;
    private int _frame;
    private bool _playing;

    public List<Sprite> Sprites { get; set; } = new();
    public Image? Image { get; set; }
    public SpriteRenderer? SpriteRenderer { get; set; }

    /// <summary>Frames per second (game time).</summary>
    public float FrameRate { get; set; } = 12f;
    public bool Loop { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying => _playing;
    public int Frame => _frame;

    /// <summary>Raised when a run without looping shows its last frame to the end.</summary>
    public UiEvent OnComplete { get; set; } = new();

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play(Loop);
    }

    protected override void OnDisable() => _playing = false;

    public void Play() => Play(Loop);

    public void Play(bool loop)
    {
        Loop = loop;
        _frame = 0;
        _timer = 0f;
        _playing = Sprites.Count > 0;
        Show();
    }

    public void Stop() => _playing = false;

    protected override void Update()
    {
        // A rate of zero (or below) holds the current frame rather than dividing by it.
        if (!_playing || FrameRate <= 0f || Sprites.Count == 0) return;
        _timer += Time.DeltaTime;
        float step = 1f / FrameRate;
        while (_timer >= step && _playing)
        {
            _timer -= step;
            if (_frame + 1 < Sprites.Count) _frame++;
            else if (Loop) _frame = 0;
            else
            {
                _playing = false;
                OnComplete.Invoke();
                break;
            }
            Show();
        }
    }

    private void Show()
    {
        if (Sprites.Count == 0) return;
        Sprite s = Sprites[Math.Clamp(_frame, 0, Sprites.Count - 1)];
        if (Image is not null) Image.Sprite = s;
        if (SpriteRenderer is not null) SpriteRenderer.Texture = s.Texture;
    }
}
