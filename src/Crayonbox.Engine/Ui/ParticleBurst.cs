using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Graphics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// A one-off burst of textured particles from its object's origin: each flies out in a random
/// direction, slows, falls a little, shrinks and fades over a constant lifetime. The texture is the
/// material's "_MainTex" (or <see cref="Texture"/> without a material); each particle's color is a
/// random blend between the two start colors. Nothing is allocated per frame.
/// </summary>
public sealed class ParticleBurst : Graphic
{
    private Vector2[] _pos = Array.Empty<Vector2>();
    private Vector2[] _vel = Array.Empty<Vector2>();
    private Color[] _color = Array.Empty<Color>();
    private float[] _size = Array.Empty<float>();
    private float _age;
    private bool _playing;

    public ParticleBurst() => RaycastTarget = false;

    public int Count { get; set; } = 60;
    /// <summary>Seconds every particle lives.</summary>
    public float StartLifetime { get; set; } = 1.2f;
    /// <summary>Speeds, in units of the object's space per second.</summary>
    public float StartSpeedMin { get; set; } = 2f;
    public float StartSpeedMax { get; set; } = 5f;
    public float StartSizeMin { get; set; } = 0.3f;
    public float StartSizeMax { get; set; } = 0.6f;
    public Color StartColorA { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;
    /// <summary>Downward pull, units per second squared.</summary>
    public float Gravity { get; set; } = 2f;
    /// <summary>How quickly the particles slow (per second).</summary>
    public float Drag { get; set; } = 1.6f;
    public Texture? Texture { get; set; }
    public Random Random { get; set; } = Random.Shared;

    public bool IsPlaying => _playing;
    public float Age => _age;

    /// <summary>Throws the particles out from the origin.</summary>
    public void Play()
    {
        var n = Math.Max(0, Count);
        if (_pos.Length != n)
        {
            _pos = new Vector2[n];
            _vel = new Vector2[n];
            _color = new Color[n];
            _size = new float[n];
        }
        for (var i = 0; i < n; i++)
        {
            // Evenly round the circle with a little jitter, so a burst is a ring rather than a clump.
            var angle = (i + (float)Random.NextDouble() * 0.8f) / Math.Max(1, n) * MathF.Tau;
            var speed = StartSpeedMin + (StartSpeedMax - StartSpeedMin) * (float)Random.NextDouble();
            _pos[i] = Vector2.Zero;
            _vel[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _color[i] = Color.Lerp(StartColorA, StartColorB, (float)Random.NextDouble());
            _size[i] = StartSizeMin + (StartSizeMax - StartSizeMin) * (float)Random.NextDouble();
        }
        _age = 0;
        _playing = true;
    }

    protected internal override void Update()
    {
        if (!_playing) return;
        var dt = Game.Clock.DeltaTime;
        _age += dt;
        if (_age >= StartLifetime) { _playing = false; return; }
        var slow = MathF.Exp(-Drag * dt);
        for (var i = 0; i < _pos.Length; i++)
        {
            _vel[i] = _vel[i] * slow - new Vector2(0, Gravity * dt);
            _pos[i] += _vel[i] * dt;
        }
    }

    internal override void Draw(UiRenderer r, float alpha)
    {
        if (!_playing) return;
        var life = Math.Clamp(_age / Math.Max(1e-4f, StartLifetime), 0, 1);
        var fade = (1 - life) * (1 - life);
        var shrink = 1 - 0.6f * life;
        var tex = Material?.GetTexture("_MainTex") ?? Texture;
        r.SetMaterial(Material);
        var m = RectTransform.LocalToWorld;
        for (var i = 0; i < _pos.Length; i++)
        {
            var s = _size[i] * shrink;
            var c = _color[i];
            r.Quad(tex, m, new Rect(_pos[i].X - s / 2, _pos[i].Y - s / 2, s, s), Vector2.Zero, Vector2.One, c.WithAlpha(c.A * fade * alpha));
        }
    }
}
