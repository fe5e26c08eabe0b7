/*
 * Turns drag events into a direction and moves the object along it each frame. Awake works out the
 * limits once from the camera and the picture's size, so camera and viewport must be set before it
 * runs. DragTo only stores the direction, and LateUpdate passes the frame time to Glide, which
 * moves and clamps.
 */
using System.Numerics;
using Brindle.Platform.Input;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;

/// <summary>
/// Lets the player drag a picture under the camera. The picture keeps gliding in the last
/// direction of motion at a fixed speed, kept inside limits so that it always covers the view.
/// </summary>
public class ControlWithPointer : Component, IDragHandler
{
    public float sensitivity;
    public float _leftClampX, _rightClampX, _spriteLeftEdge, _spriteRightEdge;
    public float _allowDiaposonToRight, _allowDiaposonToLeft, _allowDiaposonToTop, _allowDiaposonToBottom;
    public Vector3 _offset;
    public Vector3 _mousePositionInWorldLastFrame, _mousePositionInWorldCurrentFrame;

    public Camera2D? camera;
    public (int Width, int Height) viewport = (1920, 1080);
    public Func<float>? frameTime;

    protected override void Awake()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (camera == null || sr == null) return;
        float h = camera.HalfHeight, w = h * viewport.Width / Math.Max(1, viewport.Height);
        var c = camera.Center;
        var p = Transform.Position;
        var size = sr.WorldSize;
        var min = new Vector2(p.X - size.X / 2, p.Y - size.Y / 2);
        var max = new Vector2(p.X + size.X / 2, p.Y + size.Y / 2);
        // The slack on each side is the distance between the view's edge and the picture's edge. A
        // picture 12 wide and a view 8 wide, both centred on 0, leave 2 either way, so x runs from
        // -2 to 2.
        _allowDiaposonToRight = p.X + MathF.Abs(c.X - w - min.X);
        _allowDiaposonToLeft = p.X - MathF.Abs(c.X + w - max.X);
        // The top limit is the smaller y and the bottom limit the larger one.
        _allowDiaposonToTop = p.Y - MathF.Abs(c.Y + h - max.Y);
        _allowDiaposonToBottom = p.Y + MathF.Abs(c.Y - h - min.Y);
    }

    public void OnDrag(PointerEvent e) => DragTo(new Vector3(e.WorldPosition, 0));

    public void DragTo(Vector3 world)
    {
        _mousePositionInWorldCurrentFrame = world;
        var d = _mousePositionInWorldCurrentFrame - _mousePositionInWorldLastFrame;
        d.Z = 0;
        // Only the direction is kept, so a fast drag glides no faster than a slow one; an event
        // without movement stops the glide.
        _offset = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        _mousePositionInWorldLastFrame = _mousePositionInWorldCurrentFrame;
    }

    protected override void LateUpdate() => Glide(frameTime?.Invoke() ?? 0f);

    public void Glide(float dt)
    {
        var p = Transform.Position + _offset * sensitivity * dt;
        // Math.Clamp throws when its minimum exceeds its maximum, so the limits are sorted first.
        p.X = Math.Clamp(p.X, Math.Min(_allowDiaposonToLeft, _allowDiaposonToRight), Math.Max(_allowDiaposonToLeft, _allowDiaposonToRight));
        p.Y = Math.Clamp(p.Y, Math.Min(_allowDiaposonToTop, _allowDiaposonToBottom), Math.Max(_allowDiaposonToTop, _allowDiaposonToBottom));
        Transform.Position = p;
    }
}
