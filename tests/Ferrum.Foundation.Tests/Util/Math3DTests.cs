/*
 * Checks the projections onto lines and planes and the line-plane intersection in one table of
 * named cases, which a single loop then asserts.
 */
using System.Numerics;
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class Math3DTests
{
    [Fact]
    public void Projections_OntoLinesAndPlanes_AndLinesMeetingAPlane()
    {
        var p = new Vector3(3f, 4f, 5f);
        var planePoint = new Vector3(0f, 2f, 0f);
        var top = new Vector3(0f, 10f, 0f);
        // Projections have no hit flag, so they carry true twice to fit the shared loop. A zero
        // direction must answer the line's own point. The sloped line falls 8 from y = 10 to y = 2
        // and so moves 8 along x. The line pointing away still meets the plane, behind its start.
        var cases = new (string Name, Vector3 Result, bool Met, Vector3 Expected, bool ExpectedMet)[]
        {
            // A line direction of any length; a plane through (0, 2, 0) facing up.
            ("point on line", Math3D.ProjectPointOnLine(new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), p), true, new(3f, 0f, 0f), true),
            ("point on tiny line", Math3D.ProjectPointOnLine(new Vector3(1f, 0f, 0f), Vector3.Zero, p), true, new(1f, 0f, 0f), true),
            ("vector on plane", Math3D.ProjectVectorOnPlane(Vector3.UnitY, p), true, new(3f, 0f, 5f), true),
            ("point above plane", Math3D.ProjectPointOnPlane(Vector3.UnitY, planePoint, p), true, new(3f, 2f, 5f), true),
            ("point below plane", Math3D.ProjectPointOnPlane(Vector3.UnitY, planePoint, new Vector3(3f, -1f, 5f)), true, new(3f, 2f, 5f), true),
            Meet("line down a slope", top, Vector3.Normalize(new Vector3(1f, -1f, 0f)), new(8f, 2f, 0f), true),
            Meet("line pointing away", top, Vector3.UnitY, new(0f, 2f, 0f), true),
            Meet("parallel line", top, Vector3.UnitX, Vector3.Zero, false),
        };

        foreach (var (name, result, met, expected, expectedMet) in cases)
        {
            // Uses a distance, since normalising the slope's direction rounds.
            Assert.True(Vector3.Distance(expected, result) < 1e-4f, $"{name}: {result}");
            Assert.True(met == expectedMet, name);
        }

        (string, Vector3, bool, Vector3, bool) Meet(string name, Vector3 from, Vector3 direction, Vector3 expected, bool expectedMet)
        {
            // The point is kept even without a hit, because the parallel case expects it to be
            // zero.
            bool met = Math3D.LinePlaneIntersection(out var at, from, direction, Vector3.UnitY, planePoint);
            return (name, at, met, expected, expectedMet);
        }
    }
}
