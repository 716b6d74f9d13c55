/*
 * Holds what the online screens draw with: a component that turns its object a little each frame,
 * and a set of static pictures. Each picture pairs a name and a size with a callback that paints
 * it in coordinates of that same size, so a change of size means changing the numbers inside the
 * callback too.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>Turns its object slowly, for the searching mark.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 180f;

    /// <summary>
    /// Scaling by the frame's time keeps the speed the same at any frame rate: at 180 degrees per
    /// second a full turn takes two seconds.
    /// </summary>
    protected override void Update() => SceneObject.LocalRotation += DegreesPerSecond * Engine.Clock.DeltaTime;
}

/// <summary>The online screens' pictures, painted by code once per process.</summary>
internal static class OnlineArt
{
    public static readonly Picture IdPlate = new("online-id-plate", 560, 120, c =>
    {
        c.FillRoundedRect(0, 0, 560, 120, 24, Color.Hex("#1f2f66"));
        c.StrokeRoundedRect(3, 3, 554, 114, 22, 4, Color.Hex("#ffd166"));
    });

    public static readonly Picture EmptySeat = new("online-empty-seat", 250, 270, c =>
    {
        c.FillRoundedRect(0, 0, 250, 270, 26, Color.Hex("#eef0f7"));
        c.StrokeRoundedRect(4, 4, 242, 262, 22, 4, Color.Hex("#c3c8da"));
        c.StrokeCircle(125, 105, 58, 5, Color.Hex("#c3c8da"));
    });

    /// <summary>
    /// Has the size and corner radius of EmptySeat, so either fits the same place; only the
    /// colours, the rim's thickness and the missing circle tell them apart.
    /// </summary>
    public static readonly Picture FilledSeat = new("online-filled-seat", 250, 270, c =>
    {
        c.FillRoundedRect(0, 0, 250, 270, 26, Color.Hex("#ffffff"));
        c.StrokeRoundedRect(4, 4, 242, 262, 22, 6, Color.Hex("#2a9d55"));
    });

    public static readonly Picture Strip = new("online-strip", 600, 90, c =>
        c.FillRoundedRect(0, 0, 600, 90, 22, Color.Hex("#2c63c9")));

    /// <summary>The strip of a refusal: the server took this player out of the match.</summary>
    public static readonly Picture RefusedStrip = new("online-refused-strip", 600, 90, c =>
        c.FillRoundedRect(0, 0, 600, 90, 22, Color.Hex("#c92a2a")));

    public static readonly Picture Row = new("online-row", 580, 110, c =>
    {
        c.FillRoundedRect(0, 0, 580, 110, 18, Color.Hex("#ffffff"));
        c.StrokeRoundedRect(2, 2, 576, 106, 16, 3, Color.Hex("#d6dbea"));
    });

    public static readonly Picture Spinner = new("online-spinner", 60, 60, c =>
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight dots stand 45 degrees apart on a circle of radius 20 about the centre (30,
            // 30).
            var a = i * MathF.PI / 4;
            // Opacity climbs from 60 at the first dot to 60 + 7 * 24 = 228 at the last, which
            // still fits a byte. The uneven dots make the turning visible; equal ones would look
            // the same after every 45 degrees.
            var alpha = (byte)(60 + i * 24);
            c.FillCircle(30 + 20 * MathF.Cos(a), 30 + 20 * MathF.Sin(a), 5, new Color(255, 255, 255, alpha));
        }
    });
}
