/*
 * Builds the board's short-lived effects in code and hands them to the board view under fixed
 * names. Register goes through the list of effects, and Make, Flyer and Beam turn each into a
 * template with a sprite and an FxPulse, or into null when the art is missing. FxPulse then drives
 * a playing effect: each update ages it, sets scale and alpha from the elapsed share of its life,
 * and finally destroys the object. Sizes are given in multiples of the cell distance, so the
 * effects follow the board's scale.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;

/// <summary>
/// A code-built effect that grows, fades and turns over its life, then ends itself, so an
/// effect placed without a destroy time never stays on the board.
/// </summary>
public sealed class FxPulse : Component
{
    /// <summary>
    /// Seconds until the object is destroyed; zero or less ends it at the first update.
    /// </summary>
    public float life = 0.5f;
    public float scaleFrom = 1f, scaleTo = 1f;
    public float alphaFrom = 1f, alphaTo = 0f;

    /// <summary>Part of the life (0..1) before the fade starts.</summary>
    public float fadeStart;

    /// <summary>Degrees a second.</summary>
    public float spin;

    private float _age;
    private SpriteRenderer? _renderer;

    protected override void Start()
    {
        // May be null when the object has no sprite of its own; the effect then still scales,
        // turns and ends. Applying 0 at once keeps the first picture from showing at the
        // template's full size.
        _renderer = GetComponent<SpriteRenderer>();
        Apply(0f);
    }

    protected override void Update()
    {
        float dt = Engine?.Clock.DeltaTime ?? 0f;
        _age += dt;
        if (spin != 0) Transform.LocalRotation += spin * dt;
        // Ends before Apply is reached, so the share passed to it stays below 1 and a life of 0 is
        // never divided by.
        if (life <= 0 || _age >= life)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Apply(_age / life);
    }

    private void Apply(float t)
    {
        float s = scaleFrom + (scaleTo - scaleFrom) * t;
        Transform.LocalScale = new Vector3(s, s, 1);
        if (_renderer == null) return;
        // Rescales the time after fadeStart to 0..1: with fadeStart 0.5, t = 0.75 gives f = 0.5,
        // half-way between the two alphas. A fadeStart of 1 or more means no fade, and the test
        // also avoids a division by zero.
        float f = fadeStart >= 1f ? 0f : Math.Clamp((t - fadeStart) / (1f - fadeStart), 0f, 1f);
        _renderer.Alpha = alphaFrom + (alphaTo - alphaFrom) * f;
    }
}

/// <summary>
/// The board's effect templates, built from the atlas art under the names the match-3 settings
/// use. A name without art here is simply not registered: the effect is then skipped.
/// </summary>
public static class BoardEffectTemplates
{
    /// <summary>
    /// The names become suffixes of effect names, such as "fx_remove_red", so they must match what
    /// callers ask for. Each entry yields three templates in Register.
    /// </summary>
    private static readonly (string Name, Color Tint)[] Colours =
    {
        ("red", new Color(1f, 0.35f, 0.3f)), ("green", new Color(0.45f, 1f, 0.4f)), ("blue", new Color(0.4f, 0.6f, 1f)),
        ("yellow", new Color(1f, 0.9f, 0.3f)), ("purple", new Color(0.8f, 0.45f, 1f)), ("orange", new Color(1f, 0.65f, 0.25f)),
    };

    private static readonly Color Gold = new(1f, 0.9f, 0.55f);
    private static readonly Color Water = new(0.45f, 0.75f, 1f, 0.8f);

    /// <summary>Registers every template whose art the library has; answers how many.</summary>
    public static int Register(BoardView view, SpriteLibrary sprites)
    {
        int count = 0;
        void Add(string name, GameObject? t)
        {
            // Builders answer null for missing art; such a name is neither registered nor counted.
            if (t == null) return;
            view.RegisterEffect(name, t);
            count++;
        }
        GameObject? Pulse(string name, string sprite, float size, Color tint, float life, float from, float to, float fadeStart = 0f, float spin = 0f) =>
            Make(sprites, name, sprite, size, tint, life, from, to, fadeStart, spin);

        const float cell = BoardView.CELLS_DISTANCE;

        // Stones and blocks going away.
        Add("fx_remove", Pulse("fx_remove", "effects/sparkle", cell, Color.White, 0.35f, 0.6f, 1.3f));
        foreach (var (colour, tint) in Colours)
        {
            Add("fx_remove_" + colour, Pulse("fx_remove_" + colour, "effects/sparkle", cell, tint, 0.35f, 0.6f, 1.3f));
            Add("fx_rainbow_cell_glow_" + colour, Pulse("fx_rainbow_cell_glow_" + colour, "effects/glow", cell, tint, 1.2f, 0.8f, 1.1f, 0.5f));
            Add("fx_rainbow_beam_" + colour, Beam(sprites, "fx_rainbow_beam_" + colour, tint));
        }
        foreach (var name in new[] { "fx_rocket", "fx_bomb", "fx_bomb_big", "fx_kite", "fx_rainbow" })
            Add(name, Pulse(name, "effects/ring", cell, Gold, 0.35f, 0.4f, 1.2f));
        foreach (var name in new[] { "fx_ice", "fx_crate", "fx_chain", "fx_fence", "fx_ground", "fx_sand", "fx_tile", "fx_mist" })
            Add(name, Pulse(name, "effects/sparkle", cell, new Color(0.9f, 0.95f, 1f), 0.4f, 0.7f, 1.4f));
        Add("fx_dirt_remove", Pulse("fx_dirt_remove", "effects/sparkle", cell, new Color(0.75f, 0.55f, 0.35f), 0.4f, 0.7f, 1.4f));
        Add("fx_bonus_spawn", Pulse("fx_bonus_spawn", "effects/ring", cell, Gold, 0.4f, 0.3f, 1.1f));
        // The only effect that is not square: one cell wide and 0.4 high. It keeps its scale and
        // holds full alpha for the first 0.22 s (0.4 of 0.55 s).
        Add("fx_link_remove", Make(sprites, "fx_link_remove", "effects/bolt", cell, new Color(0.7f, 0.85f, 1f), 0.55f, 1f, 1f, 0.4f, 0f, width: cell, height: cell * 0.4f));

        // Glows under the hit cells.
        Add("fx_field_glow", Pulse("fx_field_glow", "effects/glow", cell, new Color(1f, 0.95f, 0.7f, 0.8f), 0.5f, 0.9f, 1.1f, 0.3f));
        Add("fx_kite_cell_glow", Pulse("fx_kite_cell_glow", "effects/glow", cell, new Color(0.6f, 1f, 0.7f), 0.9f, 0.7f, 1.1f, 0.6f));
        Add("fx_rainbow_cell_glow", Pulse("fx_rainbow_cell_glow", "effects/glow", cell, Color.White, 1.2f, 0.8f, 1.1f, 0.5f));

        // Rockets: the art points down; the flight turns it towards its way.
        Add("fx_rocket_start", Pulse("fx_rocket_start", "effects/ring", cell, Gold, 0.4f, 0.3f, 1f));
        // The trail lies along its own x axis, so -90 degrees sets it upright to fit the downward
        // rocket art. It is a child of the piece and turns with it.
        Add("fx_rocket_fly", Flyer(sprites, "fx_rocket_fly", "bonuses/rocket_down", cell, -90f));
        Add("fx_rocket_and_bomb_fly", Flyer(sprites, "fx_rocket_and_bomb_fly", "bonuses/rocket_down", cell * 1.6f, -90f));
        Add("fx_rocket_explosion", Pulse("fx_rocket_explosion", "effects/ring", cell, new Color(1f, 0.8f, 0.4f), 0.35f, 0.3f, 1.2f));
        // The sprite size is multiplied by the pulse's scale: 3 cells at 0.3 to 1.2 grows from 0.9
        // to 3.6 cells. The next one, 5 cells at 0.2 to 1.2, grows from 1 to 6.
        Add("fx_rocket_and_bomb_explosion", Pulse("fx_rocket_and_bomb_explosion", "effects/ring", cell * 3f, new Color(1f, 0.7f, 0.35f), 0.6f, 0.3f, 1.2f));
        Add("fx_bomb_and_bomb_explosion", Pulse("fx_bomb_and_bomb_explosion", "effects/ring", cell * 5f, new Color(1f, 0.6f, 0.3f), 0.7f, 0.2f, 1.2f));

        // Kites.
        Add("fx_kite_start", Pulse("fx_kite_start", "effects/sparkle", cell, new Color(0.7f, 1f, 0.8f), 0.4f, 0.8f, 1.4f));
        Add("fx_kite_fly", Flyer(sprites, "fx_kite_fly", "bonuses/kite", cell, 40f));
        Add("fx_kite_explosion", Pulse("fx_kite_explosion", "effects/ring", cell, new Color(0.7f, 1f, 0.8f), 0.4f, 0.3f, 1.2f));

        // The rainbow ball: a turning ring while it works, a beam to each reached stone.
        Add("fx_rainbow_work", Pulse("fx_rainbow_work", "effects/ring", cell * 1.4f, Color.White, 6f, 0.8f, 1.2f, 0.9f, 180f));
        Add("fx_rainbow_work_fast", Pulse("fx_rainbow_work_fast", "effects/ring", cell * 1.4f, Color.White, 4f, 0.8f, 1.2f, 0.9f, 360f));
        Add("fx_rainbow_beam", Beam(sprites, "fx_rainbow_beam", Color.White));
        Add("fx_rainbow_explosion", Pulse("fx_rainbow_explosion", "effects/ring", cell * 2f, Color.White, 0.6f, 0.3f, 1.3f));
        Add("fx_rainbow_double", Pulse("fx_rainbow_double", "effects/ring", cell * 6f, new Color(1f, 0.95f, 0.8f), 3f, 0.2f, 1.2f, 0.5f, 90f));

        // The last blow's flights from the move counter.
        Add("fx_glow_trail_last_move", Flyer(sprites, "fx_glow_trail_last_move", "effects/sparkle", cell * 0.8f, 0f, Gold));
        Add("fx_glow_trail_last_move_explosion", Pulse("fx_glow_trail_last_move_explosion", "effects/ring", cell, Gold, 0.45f, 0.3f, 1.2f));

        // Water rising into a cell.
        Add("fx_water_bottom", Pulse("fx_water_bottom", "effects/glow", cell, Water, 1.5f, 0.7f, 1.2f, 0.4f));
        Add("fx_water_upper", Pulse("fx_water_upper", "effects/sparkle", cell * 0.8f, Water, 1f, 0.6f, 1.2f));

        // These look the templates up by name, so they must stay after the Add calls that register
        // them.
        view.FieldGlowFx = view.Effect("fx_field_glow");
        view.GlowTrailLastMoveExplosionFx = view.Effect("fx_glow_trail_last_move_explosion");
        view.DirtRemoveFx = view.Effect("fx_dirt_remove");
        return count;
    }

    private static GameObject? Make(SpriteLibrary sprites, string name, string sprite, float size, Color tint, float life,
        float from, float to, float fadeStart, float spin, float? width = null, float? height = null)
    {
        var art = sprites.Get(sprite);
        if (art == null) return null;
        var t = GameObject.CreateTemplate(name);
        var sr = t.AddComponent<SpriteRenderer>();
        sr.Sprite = art;
        sr.Color = tint;
        // The square size applies unless a width or height is given.
        sr.Size = new Vector2(width ?? size, height ?? size);
        var p = t.AddComponent<FxPulse>();
        p.life = life;
        p.scaleFrom = from;
        p.scaleTo = to;
        // Apply overwrites the renderer's alpha, so the tint's own alpha has to be the starting
        // value; otherwise a tint such as Water, at 0.8, would start opaque. The end value stays
        // at its default of 0.
        p.alphaFrom = tint.A;
        p.fadeStart = fadeStart;
        p.spin = spin;
        return t;
    }

    /// <summary>A flying piece with a trail behind it; the flight ends it, its own life is only a guard.</summary>
    private static GameObject? Flyer(SpriteLibrary sprites, string name, string sprite, float size, float trailRotation, Color? tint = null)
    {
        var art = sprites.Get(sprite);
        if (art == null) return null;
        var t = GameObject.CreateTemplate(name);
        var trailArt = sprites.Get("effects/trail");
        // Without trail art the piece is still built and flies bare; only missing art for the
        // piece itself gives null.
        if (trailArt != null)
        {
            var trail = new GameObject("trail");
            trail.SetParent(t);
            trail.Transform.LocalRotation = trailRotation;
            trail.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
            var tr = trail.AddComponent<SpriteRenderer>();
            tr.Sprite = trailArt;
            tr.Color = (tint ?? Color.White).WithAlpha(0.8f);
            tr.Size = new Vector2(size * 1.5f, size * 0.45f);
            // Draws the trail behind the piece. FxPulse takes the renderer of its own object only,
            // so the trail keeps its 0.8 alpha throughout.
            tr.Order = -1;
        }
        var sr = t.AddComponent<SpriteRenderer>();
        sr.Sprite = art;
        sr.Color = tint ?? Color.White;
        sr.Size = new Vector2(size, size);
        var guard = t.AddComponent<FxPulse>();
        // A flight has 5 s at most: a longer one would lose its piece on the way. Equal alphas and
        // a fadeStart of 1 keep the piece unfaded, and the default scales keep its size.
        guard.life = 5f;
        guard.alphaFrom = guard.alphaTo = sr.Color.A;
        guard.fadeStart = 1f;
        return t;
    }

    /// <summary>A beam head: a bright glow with a short trail, flying from the ball to a stone.</summary>
    private static GameObject? Beam(SpriteLibrary sprites, string name, Color tint) =>
        Make(sprites, name, "effects/glow", BoardView.CELLS_DISTANCE * 0.7f, tint, 2.5f, 0.8f, 1f, 0.8f, 0f);
}
