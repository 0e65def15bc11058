using System.Collections;
using System.Numerics;
using Crayonbox.Engine.Audio;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Fireworks;

/// <summary>
/// One trail: the points of a stroke shown as a glowing line, then eaten from the start by a spark,
/// one point every <see cref="speed"/> seconds, bursting at the last two points.
/// </summary>
public sealed class FireworkLine : Component
{
    public SceneObject? sparkEffect;
    public List<Vector3> points = new();
    public Polyline? line;

    /// <summary>Where the bursts are made (the scene's controller).</summary>
    public FireworkController? controller;

    public float speed { get; set; }
    public Color color { get; set; }

    // One wait for every step: the spark runs for many frames and should not make garbage on each.
    private WaitSeconds? _step;

    protected override void Awake()
    {
        line ??= GetComponent<Polyline>();
        sparkEffect?.SetActive(false);
    }

    public void OnStartDrawing(float width, float speedAnimation, Color colorLine)
    {
        if (line != null)
        {
            line.StartWidth = line.EndWidth = width;
            line.StartColor = line.EndColor = colorLine;
        }
        speed = speedAnimation;
        color = colorLine;
    }

    public void AddPoint(Vector3 point)
    {
        points.Add(point);
        line?.SetPositions(points);
    }

    public void OnFinishDrawing() => StartTask(StarSparkAnimation(), "spark");

    public IEnumerator StarSparkAnimation()
    {
        _step = new WaitSeconds(speed);
        if (sparkEffect != null)
        {
            if (points.Count > 0) MoveSpark(points[0]);
            sparkEffect.SetActive(true);
            var audio = sparkEffect.GetComponent<AudioSource>();
            if (audio != null)
            {
                if (SoundEffectManager.Instance is { isMuted: true }) audio.Stop();
                else if (audio.Clip != null) { audio.Loop = true; audio.Play(); }
            }
        }
        while (true)
        {
            if (points.Count == 0)
            {
                SceneObject.Destroy();
                yield break;
            }
            line?.SetPositions(points);
            if (points.Count <= 2) controller?.SpawFireWorks(color, points[0]);
            yield return _step;
            if (points.Count > 2)
            {
                MoveSpark(points[1]);
                points.RemoveAt(0);
            }
            else
            {
                MoveSpark(points[0]);
                points.RemoveAt(0);
            }
        }
    }

    private void MoveSpark(Vector3 p)
    {
        if (sparkEffect?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
