/*
 * Animates the colour of a material, sprite renderer or UI graphic between two values. A public
 * call checks that its target is alive, wraps the target and both colours in one of three private
 * job structs, and gives that to Start, which registers the job and returns the Token. Through
 * ITweenJob a job then offers IsInvalid to ask whether the target is still there, Set to write a
 * blend, and SetStart and SetEnd to write the endpoints. The three structs differ only in target
 * type, so a change to one belongs in the others too.
 */
using Engine;
using Engine.UI;

namespace Quillmark.Util;

// Colour jobs and operations: a material's main colour, a sprite renderer's tint and a UI graphic's colour.
public static partial class TweenUtil
{
    private readonly struct MaterialColorJob : ITweenJob
    {
        /// <summary>
        /// Nullable because a default-initialised struct skips the constructor and leaves this
        /// null. The setters dereference it untested, so IsInvalid has to be read as false before
        /// they are called.
        /// </summary>
        private readonly Material? to;
        /// <summary>
        /// Both colours are fixed at construction, so a change made to the material from elsewhere
        /// does not shift the blend; the next Set simply writes over it.
        /// </summary>
        private readonly Color start, end;

        public MaterialColorJob(Material to, Color start, Color end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
        }

        /// <summary>
        /// Asked afresh on each read, since a material can be destroyed while the job still holds
        /// its reference.
        /// </summary>
        public bool IsInvalid => !EngineObject.IsAlive(to);
        /// <summary>
        /// No clamping: a channel going from 0.2 to 0.6 becomes 0.4 at ratio 0.5 and 0.64 at ratio
        /// 1.1, so an easing that overshoots stays visible.
        /// </summary>
        public void Set(float ratio) => to!.Color = Color.LerpUnclamped(start, end, ratio);
        public void SetStart() => to!.Color = start;
        public void SetEnd() => to!.Color = end;
    }

    /// <summary>
    /// Color is reached through the field's static type, so the sprite renderer has its own struct
    /// rather than a shared EngineObject field.
    /// </summary>
    private readonly struct SpriteColorJob : ITweenJob
    {
        private readonly SpriteRenderer? to;
        private readonly Color start, end;

        public SpriteColorJob(SpriteRenderer to, Color start, Color end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
        }

        public bool IsInvalid => !EngineObject.IsAlive(to);
        /// <summary>
        /// Alpha is blended along with the other channels, so a fade is a tween between two colours
        /// that differ only in alpha.
        /// </summary>
        public void Set(float ratio) => to!.Color = Color.LerpUnclamped(start, end, ratio);
        public void SetStart() => to!.Color = start;
        public void SetEnd() => to!.Color = end;
    }

    private readonly struct GraphicColorJob : ITweenJob
    {
        private readonly Graphic? to;
        private readonly Color start, end;

        public GraphicColorJob(Graphic to, Color start, Color end)
        {
            this.to = to;
            this.start = start;
            this.end = end;
        }

        public bool IsInvalid => !EngineObject.IsAlive(to);
        public void Set(float ratio) => to!.Color = Color.LerpUnclamped(start, end, ratio);
        public void SetStart() => to!.Color = start;
        public void SetEnd() => to!.Color = end;
    }

    /// <summary>
    /// Takes the EngineObject base type so that one test serves all three kinds of target.
    /// </summary>
    private static void CheckColorTarget(EngineObject? to)
    {
        if (!EngineObject.IsAlive(to)) throw Except_ToNull;
    }

    public static Token TweenColor(Material to, Color end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenColor(to, end, Simple(isYoyo, secDuration), callback);

    public static Token TweenColor(Material to, Color end, Params args, Action<int>? callback = null)
    {
        // Has to come first: to.Color is read while the job is being built, before Start is
        // entered.
        CheckColorTarget(to);
        return Start(false, new MaterialColorJob(to, to.Color, end), args, callback);
    }

    public static Token TweenColor(Material to, Color start, Color end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenColor(to, start, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Nothing is read from the material here, so repeated calls run the same blend whatever colour
    /// it currently has.
    /// </summary>
    public static Token TweenColor(Material to, Color start, Color end, Params args, Action<int>? callback = null)
    {
        CheckColorTarget(to);
        return Start(false, new MaterialColorJob(to, start, end), args, callback);
    }

    public static Token LoopColor(Material to, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// The colour sampled here stays in the job for its whole life, so a repeat does not start from
    /// what the previous pass reached.
    /// </summary>
    public static Token LoopColor(Material to, Color end, Params args)
    {
        CheckColorTarget(to);
        return Start(true, new MaterialColorJob(to, to.Color, end), args, null);
    }

    public static Token LoopColor(Material to, Color start, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, start, end, Simple(isYoyo, secDuration));

    public static Token LoopColor(Material to, Color start, Color end, Params args)
    {
        CheckColorTarget(to);
        return Start(true, new MaterialColorJob(to, start, end), args, null);
    }

    public static Token TweenColor(SpriteRenderer to, Color end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenColor(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// Starting this while another tween is halfway takes the halfway colour as the start, which
    /// avoids a jump.
    /// </summary>
    public static Token TweenColor(SpriteRenderer to, Color end, Params args, Action<int>? callback = null)
    {
        CheckColorTarget(to);
        return Start(false, new SpriteColorJob(to, to.Color, end), args, callback);
    }

    public static Token TweenColor(SpriteRenderer to, Color start, Color end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenColor(to, start, end, Simple(isYoyo, secDuration), callback);

    public static Token TweenColor(SpriteRenderer to, Color start, Color end, Params args, Action<int>? callback = null)
    {
        CheckColorTarget(to);
        return Start(false, new SpriteColorJob(to, start, end), args, callback);
    }

    public static Token LoopColor(SpriteRenderer to, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, end, Simple(isYoyo, secDuration));

    public static Token LoopColor(SpriteRenderer to, Color end, Params args)
    {
        CheckColorTarget(to);
        return Start(true, new SpriteColorJob(to, to.Color, end), args, null);
    }

    public static Token LoopColor(SpriteRenderer to, Color start, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, start, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// With start equal to end, each Set writes the same colour, which holds the tint against other
    /// writers.
    /// </summary>
    public static Token LoopColor(SpriteRenderer to, Color start, Color end, Params args)
    {
        CheckColorTarget(to);
        return Start(true, new SpriteColorJob(to, start, end), args, null);
    }

    public static Token TweenColor(Graphic to, Color end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenColor(to, end, Simple(isYoyo, secDuration), callback);

    /// <summary>
    /// The start is the graphic's own Color at the moment of the call, not at the job's first step.
    /// </summary>
    public static Token TweenColor(Graphic to, Color end, Params args, Action<int>? callback = null)
    {
        CheckColorTarget(to);
        return Start(false, new GraphicColorJob(to, to.Color, end), args, callback);
    }

    public static Token TweenColor(Graphic to, Color start, Color end, bool isYoyo, double secDuration, Action<int>? callback = null) =>
        TweenColor(to, start, end, Simple(isYoyo, secDuration), callback);

    public static Token TweenColor(Graphic to, Color start, Color end, Params args, Action<int>? callback = null)
    {
        CheckColorTarget(to);
        return Start(false, new GraphicColorJob(to, start, end), args, callback);
    }

    public static Token LoopColor(Graphic to, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, end, Simple(isYoyo, secDuration));

    public static Token LoopColor(Graphic to, Color end, Params args)
    {
        CheckColorTarget(to);
        return Start(true, new GraphicColorJob(to, to.Color, end), args, null);
    }

    public static Token LoopColor(Graphic to, Color start, Color end, bool isYoyo, double secDuration) =>
        LoopColor(to, start, end, Simple(isYoyo, secDuration));

    /// <summary>
    /// The null callback means a loop gives no completion signal; the returned Token is the
    /// caller's only handle on it.
    /// </summary>
    public static Token LoopColor(Graphic to, Color start, Color end, Params args)
    {
        CheckColorTarget(to);
        return Start(true, new GraphicColorJob(to, start, end), args, null);
    }
}
