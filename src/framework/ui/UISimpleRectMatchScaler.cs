/*
 * Gives a node one uniform scale that makes its width or height match its parent's. Start picks
 * the axis from the match mode and overwrites the local scale with parent length divided by own
 * length. It does not run again when the mode or a size changes later, and a failed check logs an
 * error and leaves the scale alone.
 */
using Engine;
using Engine.UI;

namespace Quillmark.UI;

/// <summary>Scales a UI node once, on its first frame, so that it matches its parent's rectangle.</summary>
public sealed class UISimpleRectMatchScaler : Behaviour
{
    public enum EMatchMode { Width = 0, Height = 1, Expand = 2 }

    private EMatchMode _matchMode = EMatchMode.Expand;

    public EMatchMode MatchMode { get => _matchMode; set => _matchMode = value; }

    protected override void Start()
    {
        const string prefix = "[UISimpleRectMatchScaler.Start] ";
        if (Transform.Parent is not { } parent)
        {
            Log.Error(prefix + "부모가 없습니다. name: " + GameObject.Name);
            return;
        }
        if (parent is not RectTransform prt)
        {
            Log.Error(prefix + "부모에 RectTransform 이 없습니다. name: " + GameObject.Name);
            return;
        }
        if (Transform is not RectTransform rt)
        {
            Log.Error(prefix + "RectTransform 이 없습니다. name: " + GameObject.Name);
            return;
        }
        Vector2 ps = prt.Size, own = rt.Size;
        float pw = ps.x, ph = ps.y, w = own.x, h = own.y;
        // Expand takes the axis where own size minus parent size is larger; a tie goes to width. A
        // node of 800 x 600 in a parent of 1000 x 500 gives -200 < 100, so height is matched and
        // the scale is 500 / 600, about 0.83.
        bool byHeight = _matchMode switch
        {
            EMatchMode.Width => false,
            EMatchMode.Height => true,
            EMatchMode.Expand => w - pw < h - ph,
            _ => false,
        };
        // A mode outside the three named values keeps this 1, which is still written to the node.
        float s = 1f;
        if (_matchMode is EMatchMode.Width or EMatchMode.Height or EMatchMode.Expand)
        {
            float num = byHeight ? ph : pw, den = byHeight ? h : w;
            // A rectangle without a size has no scale that matches it: leave the node as it is.
            if (den <= 0f || num <= 0f)
            {
                Log.Error(prefix + "크기가 0 인 사각형은 맞출 수 없습니다. name: " + GameObject.Name);
                return;
            }
            s = num / den;
        }
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
