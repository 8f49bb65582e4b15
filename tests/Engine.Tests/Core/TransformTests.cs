/*
 * Checks how a Node turns anchors, pivot, anchored position and size into a world rectangle, and
 * how that result follows its parent. Each test builds a parent and a child, reads world values
 * and compares them through Near. The expected numbers are worked out by hand for a canvas centred
 * on (360, 640), so a change to that centre breaks the scale test.
 */
using System.Numerics;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class TransformTests
{
    /// <summary>
    /// Compares by distance, since float layout arithmetic need not give exact values.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the stretched row the size is the anchor span plus SizeDelta: 400 - 20 = 380 by 200 - 10
    /// = 190. In the top-right row the pivot lands on (490, 290), and the centre lies half of 40
    /// back from it.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta → expected world centre and size, under a 400×200 parent at (100,100) bottom-left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 300f, 200f, 50f, 20f)]      // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 5f, 50f, 20f, 135f, 115f, 50f, 20f)]                 // bottom-left anchor and pivot
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 300f, 200f, 380f, 190f)]            // stretched with insets
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 40f, 40f, 470f, 270f, 40f, 40f)]               // top-right
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 60f, 300f, 270f, 400f, 60f)]                  // top bar
    public void Anchors_pivot_and_size_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float cx, float cy, float w, float h)
    {
        var parent = new Node("p") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(100, 100), SizeDelta = new(400, 200) };
        var n = new Node("n", parent)
        {
            AnchorMin = new(aminX, aminY), AnchorMax = new(amaxX, amaxY), Pivot = new(pX, pY),
            AnchoredPosition = new(posX, posY), SizeDelta = new(sdX, sdY),
        };
        Near(new Vector2(cx, cy), n.WorldRect.Center);
        Near(new Vector2(w, h), n.Size);
    }

    [Fact]
    public void World_corners_and_conversions_follow_scale_and_pivot()
    {
        var parent = new Node("p") { AnchoredPosition = new(0, 0), SizeDelta = new(200, 200), LocalScale = new(2, 2) };
        // root centred on the canvas (360, 640)
        var n = new Node("n", parent) { Pivot = new(0, 0), AnchoredPosition = new(10, 20), SizeDelta = new(30, 40) };
        // The parent's scale doubles 30×40 to 60×80, which gives 380 + 60 = 440 and 680 + 80 =
        // 760.
        var corners = n.GetWorldCorners();
        Near(new(380, 680), corners[0]);               // bottom-left: 360 + 2*10, 640 + 2*20
        Near(new(380, 760), corners[1]);               // top-left
        Near(new(440, 760), corners[2]);               // top-right
        Near(new(440, 680), corners[3]);               // bottom-right
        Near(new(5, 5), n.WorldToLocal(n.LocalToWorld(new(5, 5))));
        // This is the parent's centre, where the child's default anchors sit, so the setter must
        // solve back to a zero offset.
        n.WorldPosition = new(360, 640);
        Near(Vector2.Zero, n.AnchoredPosition);
        Near(new(360, 640), n.WorldPosition);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var parent = new Node("p");
        var child = new Node("c", parent) { AnchoredPosition = new(5, 0) };
        // Reading the position before the move lets a stale cached value show up afterwards.
        var before = child.WorldPosition;
        parent.AnchoredPosition += new Vector2(100, 0);
        Near(before + new Vector2(100, 0), child.WorldPosition);
        // Detaching must fold the parent's shift of 100 into the child's own position.
        child.SetParent(null, worldPositionStays: true);
        Near(before + new Vector2(100, 0), child.WorldPosition);
    }
}
