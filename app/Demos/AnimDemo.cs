/*
 * Shows a popup that opens, counts up coins and closes in an endless loop, built without any scene
 * assets except the sounds. Build creates the object tree, BuildPopup writes the three animation
 * clips and their controller in code, and the Director on the popup's object runs the loop. The
 * clips move transforms and fade values by object path, and each OverlayRect reads its own
 * transform in LateUpdate to draw itself. Clip events call back into the Director by method name,
 * so object names, paths and method names must stay in step.
 */
using System.Collections;
using Engine;

namespace Vellicor.Desktop;

/// <summary>
/// A popup drawn with overlay boxes, opened and closed by an animator playing "Show" and "Hide",
/// with tweens for the coin counter and the sound chips, and the game's five clips played along
/// (silently where the machine has no sound device).
/// </summary>
public sealed class AnimDemo : IDemo
{
    public string Name => "anim";
    public string Description => "animator popup (Show/Hide), tweens and the five sound clips";

    /// <summary>
    /// The order is a contract: the Director's clips, its chips and the numbers passed to PlayClip
    /// all index this array, so 0 is Click, 1 EatFeed, 2 EatHead, 3 LevelUp and 4 Coin.
    /// </summary>
    internal static readonly string[] ClipPaths =
        { "AudioClip/Click", "AudioClip/EatFeed", "AudioClip/EatHead", "AudioClip/LevelUp", "AudioClip/Coin" };

    public void Build(DesktopContext context)
    {
        var root = new GameObject("AnimDemo");
        var popup = BuildPopup(root.Transform);
        var chips = new List<OverlayRect>();
        for (int i = 0; i < ClipPaths.Length; i++)
        {
            // Five chips 100 pixels apart run from x = -200 to 200, which centres the row; y =
            // -300 is below the centre because y points up here.
            var chip = Box(root.Transform, "Chip" + i, new Vector2(-200f + i * 100f, -300f), new Vector2(84f, 44f), new Color(0.22f, 0.27f, 0.4f));
            chip.Text = ClipPaths[i]["AudioClip/".Length..];
            chip.TextSize = 15;
            chips.Add(chip);
        }
        // On the animator's object, so the clips' events reach it.
        var director = popup.GameObject.AddComponent<Director>();
        // These fields are filled after AddComponent returns, and the Director's Start reads
        // Popup, so they must be set here, before Start runs.
        director.Popup = popup;
        director.Chips = chips;
        director.Speaker = popup.GameObject.AddComponent<AudioSource>();
        director.Speaker.PlayOnAwake = false;
    }

    private static Animator BuildPopup(Transform parent)
    {
        var popupGo = new GameObject("Popup");
        popupGo.Transform.SetParent(parent, false);
        // Large enough to cover the screen from its centre. It is a sibling of Panel, not its
        // parent, so fading it leaves the panel's own opacity alone.
        OverlayRect dim = Box(popupGo.Transform, "Dim", Vector2.Zero, new Vector2(4000f, 4000f), new Color(0.02f, 0.03f, 0.08f, 0.6f));
        dim.Alpha = 0f;
        OverlayRect panel = Box(popupGo.Transform, "Panel", Vector2.Zero, new Vector2(400f, 330f), new Color(0.98f, 0.96f, 0.9f));
        // Zero scale hides the panel and everything under it until Show plays, since OverlayRect
        // skips boxes under a pixel.
        panel.Transform.LocalScale = Vector3.Zero;
        OverlayRect header = Box(panel.Transform, "Header", new Vector2(0f, 130f), new Vector2(400f, 70f), new Color(1f, 0.58f, 0.2f));
        header.Text = "LEVEL UP!";
        header.TextSize = 34;
        header.TextColor = Color.White;
        OverlayRect coin = Box(panel.Transform, "Coin", new Vector2(-110f, 20f), new Vector2(64f, 64f), new Color(1f, 0.82f, 0.18f));
        // A child of the coin, so it circles the coin's centre when the coin turns. Boxes are
        // drawn upright whatever their rotation, which makes this orbit the visible sign of the
        // spin.
        Box(coin.Transform, "Shine", new Vector2(-12f, 12f), new Vector2(16f, 16f), new Color(1f, 0.95f, 0.7f));
        OverlayRect amount = Box(panel.Transform, "Amount", new Vector2(50f, 20f), new Vector2(180f, 64f), new Color(0.93f, 0.9f, 0.82f));
        amount.Text = "+0";
        amount.TextSize = 36;
        amount.TextColor = new Color(0.35f, 0.25f, 0.1f);
        OverlayRect button = Box(panel.Transform, "Button", new Vector2(0f, -110f), new Vector2(220f, 64f), new Color(0.3f, 0.78f, 0.42f));
        button.Text = "CLAIM";
        button.TextSize = 30;
        button.TextColor = Color.White;

        // The default state holds the closed pose: panel at zero scale, dim transparent.
        AnimationClip idle = new AnimationClip("Idle")
            .AnimateScale("Panel", (0f, Vector3.Zero))
            .AnimateFloat("Dim", nameof(OverlayRect), nameof(OverlayRect.Alpha), (0f, 0f));
        // Panel overshoots to 1.08 at 0.3 s and settles at 1 by 0.45 s while it rises from y =
        // -140. Button stays at zero until 0.3 s, so it pops out after the panel. Paths start at
        // the animator's object and must match the names given to Box.
        AnimationClip show = new AnimationClip("Show")
            .AnimateScale("Panel", (0f, Vector3.Zero), (0.3f, new Vector3(1.08f, 1.08f, 1f)), (0.45f, Vector3.One))
            .AnimatePosition("Panel", (0f, new Vector3(0f, -140f, 0f)), (0.3f, new Vector3(0f, 8f, 0f)), (0.45f, Vector3.Zero))
            .AnimateFloat("Dim", nameof(OverlayRect), nameof(OverlayRect.Alpha), (0f, 0f), (0.3f, 1f))
            .AnimateScale("Panel/Button", (0f, Vector3.Zero), (0.3f, Vector3.Zero), (0.45f, new Vector3(1.1f, 1.1f, 1f)), (0.5f, Vector3.One));
        show.AddEvent(0f, nameof(Director.OnPopupOpening));
        // Timed to the panel's last key at 0.45 s; the button settles slightly later, at 0.5 s.
        show.AddEvent(0.45f, nameof(Director.OnPopupLanded));
        // Starts from the pose in which Show ends, so the change of state causes no jump. Button
        // has no track of its own and shrinks with its parent.
        AnimationClip hide = new AnimationClip("Hide")
            .AnimateScale("Panel", (0f, Vector3.One), (0.1f, new Vector3(1.05f, 1.05f, 1f)), (0.35f, Vector3.Zero))
            .AnimatePosition("Panel", (0f, Vector3.Zero), (0.35f, new Vector3(0f, -90f, 0f)))
            .AnimateFloat("Dim", nameof(OverlayRect), nameof(OverlayRect.Alpha), (0f, 1f), (0.35f, 0f));
        hide.AddEvent(0f, nameof(Director.OnPopupClosing));

        var controller = new AnimatorController("Popup");
        controller.AddState("Idle", idle, isDefault: true);
        controller.AddState("Show", show);
        controller.AddState("Hide", hide);
        var animator = popupGo.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// With the parent's local frame kept, position is an offset from the parent's centre and is
    /// scaled along with it.
    /// </summary>
    private static OverlayRect Box(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<OverlayRect>();
        r.Size = size;
        r.Color = color;
        return r;
    }

    /// <summary>Draws its object as an overlay box: position in pixels from the screen centre (y up), size times scale.</summary>
    private sealed class OverlayRect : Behaviour
    {
        public Vector2 Size { get; set; }
        public Color Color { get; set; } = Color.White;
        public float Alpha { get; set; } = 1f;
        public string? Text { get; set; }
        public int TextSize { get; set; } = 20;
        public Color TextColor { get; set; } = Color.White;

        /// <summary>
        /// Works from the world position and scale, so what the animator and tweens did to any
        /// ancestor shows in the drawn box.
        /// </summary>
        protected override void LateUpdate()
        {
            Vector3 p = Transform.Position, s = Transform.LossyScale;
            float w = Size.x * s.x, h = Size.y * s.y;
            // Boxes narrower or lower than a pixel are dropped, text included; this is what makes
            // the closed popup vanish.
            if (w < 1f || h < 1f) return;
            float alpha = Alpha;
            // Opacity multiplies up the whole parent chain, so fading a box fades its descendants:
            // 0.5 on a parent and 0.6 here give 0.3. Ancestors without an OverlayRect are passed
            // over.
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<OverlayRect>() is { } r) alpha *= r.Alpha;
            // Flips y, since the screen counts downward: on a screen 720 high, p.y = 130 lands at
            // 360 - 130 = 230.
            float cx = Screen.Width / 2f + p.x, cy = Screen.Height / 2f - p.y;
            Color c = Color;
            c.a *= alpha;
            // A soft shadow under solid boxes gives the panel some depth.
            if (c.a > 0.99f && Transform.Parent?.GameObject.GetComponent<OverlayRect>() is null)
                OverlayGui.Box(new Rect(cx - w / 2f + 6f * s.x, cy - h / 2f + 8f * s.y, w, h), new Color(0f, 0f, 0f, 0.35f));
            OverlayGui.Box(new Rect(cx - w / 2f, cy - h / 2f, w, h), c);
            // Text waits until the box has passed 0.4 of its height scale, so no tiny label
            // flickers while the popup opens or closes.
            if (Text is { Length: > 0 } text && s.y > 0.4f)
            {
                int size = Math.Max(8, (int)(TextSize * s.y));
                // An estimate of the width, 0.55 of the size per character, used to centre the
                // label: "CLAIM" at size 30 gives 5 * 30 * 0.55 = 82.5, so it starts 41.25 left of
                // the centre.
                float tw = text.Length * size * 0.55f;
                OverlayGui.Label(cx - tw / 2f, cy - size / 2f, text, size, TextColor);
            }
        }
    }

    private sealed class Director : Behaviour
    {
        public Animator Popup = null!;
        public List<OverlayRect> Chips = new();
        public AudioSource Speaker = null!;
        /// <summary>
        /// Entries stay null when a clip does not load; PlayClip then skips the sound but still
        /// pulses the chip and logs the name.
        /// </summary>
        private readonly AudioClip?[] _clips = new AudioClip?[ClipPaths.Length];
        private readonly List<string> _played = new();
        private OverlayRect? _amount;
        /// <summary>
        /// Written by the counter tween and turned into text by LateUpdate every frame.
        /// </summary>
        private int _coins;

        protected override void Start()
        {
            for (int i = 0; i < ClipPaths.Length; i++) _clips[i] = Resources.Load<AudioClip>(ClipPaths[i]);
            _amount = Popup.Transform.Find("Panel/Amount")?.GetComponent<OverlayRect>();
            StartCoroutine(Loop());
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.3);
                // Reset before Show, so the popup opens at "+0" instead of the last round's total.
                _coins = 0;
                Popup.Play("Show");
                // Gives the animator a frame to enter Show. Polled at once, the time could still
                // be that of the previous state, already at 1 or more, and the wait would end
                // immediately.
                yield return null;
                yield return new WaitUntil(() => Popup.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
                Tween counter = Tween.To(() => _coins, v => _coins = v, 250, 0.9f).SetEase(Ease.OutCubic)
                    .OnComplete(() => PlayClip(4));
                Transform? coin = Popup.Transform.Find("Panel/Coin");
                // FastBeyond360 allows the full turn; by the shortest path, -360 degrees would be
                // no movement at all.
                coin?.TweenLocalRotate(new Vector3(0f, 0f, -360f), 0.9f, RotateMode.FastBeyond360).SetEase(Ease.OutCubic);
                // The two eat sounds fall at 0.3 s and 0.6 s, inside the 0.9 s count, and the coin
                // sound marks its end.
                yield return new WaitForSeconds(0.3);
                PlayClip(1);
                yield return new WaitForSeconds(0.3);
                PlayClip(2);
                // Holds until the counter has finished and been removed, so the 2.2 s of reading
                // time start from the final amount.
                yield return counter.WaitForKill();
                yield return new WaitForSeconds(2.2);
                Popup.Play("Hide");
                yield return null;
                yield return new WaitUntil(() => Popup.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f);
                yield return new WaitForSeconds(0.5);
            }
        }

        // Animation events of the popup's clips.
        internal void OnPopupOpening() => PlayClip(0);
        internal void OnPopupLanded() => PlayClip(3);
        internal void OnPopupClosing() => PlayClip(0);

        private void PlayClip(int index)
        {
            AudioClip? clip = _clips[index];
            if (clip is not null) Speaker.PlayOneShot(clip);
            _played.Add(ClipPaths[index]);
            // Keeps the five latest names, dropping the oldest first.
            if (_played.Count > 5) _played.RemoveAt(0);
            OverlayRect chip = Chips[index];
            // Finishes a pulse still running on this chip. Together with the reset to One, it
            // makes every pulse start from full size, so quick repeats do not build up.
            Tween.KillTweensOf(chip.Transform, complete: true);
            chip.Transform.LocalScale = Vector3.One;
            // Two yoyo loops go up to 1.25 and back to 1, 0.24 s in total.
            chip.Transform.TweenScale(1.25f, 0.12f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
            // Must equal the colour Build gives the chips, or they would settle on another shade
            // after their first flash.
            Color baseColor = new(0.22f, 0.27f, 0.4f);
            chip.Color = new Color(0.35f, 0.75f, 1f);
            Tween.To(() => chip.Color, c => chip.Color = c, baseColor, 0.6f).SetTarget(chip).SetEase(Ease.InQuad);
        }

        protected override void LateUpdate()
        {
            if (_amount is not null) _amount.Text = "+" + _coins;
            OverlayGui.Label(24, 24, "Vellicor", 40, new Color(1f, 0.85f, 0.3f));
            OverlayGui.Label(24, 74, "anim demo: animator popup, tweens, sounds", 20, Color.White);
            AnimatorStateInfo info = Popup.GetCurrentAnimatorStateInfo(0);
            OverlayGui.Label(24, 104, FormattableString.Invariant($"state {info.Name}   normalised time {info.NormalizedTime:0.00}"), 18, new Color(0.7f, 0.8f, 1f));
            IAudioBackend backend = AudioSystem.Backend;
            // Adds "(silent)" when there is no device, unless the backend's name already says so.
            string audio = backend.HasDevice || backend.Name.Contains("silent", StringComparison.Ordinal) ? backend.Name : backend.Name + " (silent)";
            OverlayGui.Label(24, Screen.Height - 96, "audio: " + audio, 16, new Color(0.7f, 0.8f, 1f));
            OverlayGui.Label(24, Screen.Height - 70, "played: " + string.Join(", ", _played.Select(p => p["AudioClip/".Length..])), 16, new Color(0.7f, 0.8f, 1f));
            OverlayGui.Label(24, Screen.Height - 44, FormattableString.Invariant($"tweens {Tween.ActiveCount}   frame {Time.FrameCount}"), 16, new Color(0.7f, 0.8f, 1f));
        }
    }
}
