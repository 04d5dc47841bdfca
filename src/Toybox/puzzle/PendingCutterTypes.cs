// Stand-ins for the polygon collider, the line cast and the sprite cutter until they are merged;
// this file goes as soon as the real ones are in.
#pragma warning disable IDE0060 // the stand-ins ignore their arguments
using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Engine
{
    internal sealed class PolygonCollider2D : Collider2D
    {
        private List<Vec2[]> paths = new();

        public int pathCount
        {
            get => paths.Count;
            // Growing appends empty outlines and shrinking drops them from the end, so the
            // outlines at the front keep their index. Raise the count before calling SetPath on a
            // new index, which otherwise throws.
            set
            {
                while (paths.Count < value)
                {
                    paths.Add(Array.Empty<Vec2>());
                }

                while (paths.Count > value)
                {
                    paths.RemoveAt(paths.Count - 1);
                }
            }
        }

        /// <summary>
        /// Hands out a copy, so edits to the array take effect only once it is passed back through
        /// SetPath.
        /// </summary>
        public Vec2[] GetPath(int index) => (Vec2[])paths[index].Clone();

        public void SetPath(int index, Vec2[] path) => paths[index] = (Vec2[])path.Clone();

        public override bool OverlapPoint(Vec2 worldPoint)
        {
            var local = Transform.InverseTransformPoint(new Vec3(worldPoint.x, worldPoint.y, 0f));
            // Outlines are stored without the collider's offset, so it is taken off the point
            // instead of added to each vertex.
            var p = new Vec2(local.x, local.y) - offset;
            foreach (var path in paths)
            {
                var inside = false;
                // j trails i by one and begins at the last vertex, so the closing edge is tested
                // too; an empty outline runs no pass and contains nothing.
                for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
                {
                    // Counts the edges to the right of the point; an odd count means inside. For
                    // the square (0,0), (2,0), (2,2), (0,2) and the point (1,1), only the edge at
                    // x = 2 flips the flag. The first test skips level edges, which keeps the
                    // division from being by zero.
                    if ((path[i].y > p.y) != (path[j].y > p.y) &&
                        p.x < ((path[j].x - path[i].x) * (p.y - path[i].y) / (path[j].y - path[i].y)) + path[i].x)
                    {
                        inside = !inside;
                    }
                }

                if (inside)
                {
                    return true;
                }
            }

            return false;
        }

        protected override void Awake()
        {
            var sprite = GetComponent<SpriteRenderer>()?.sprite;
            // Outlines set before this runs are kept; the sprite's shapes only fill an empty
            // collider.
            if (sprite is not null && paths.Count == 0)
            {
                for (var i = 0; i < sprite.PhysicsShapeCount; i++)
                {
                    paths.Add(sprite.GetPhysicsShape(i));
                }
            }
        }

        /// <summary>
        /// Gives the clone its own list, so resizing or SetPath on one collider leaves the other
        /// alone. The arrays stay shared, which works because SetPath replaces an entry and never
        /// writes into it.
        /// </summary>
        protected override void OnCloned(CloneContext context) => paths = new List<Vec2[]>(paths);
    }

    internal readonly struct RaycastHit2D
    {
        public RaycastHit2D(Collider2D collider) => this.collider = collider;

        public readonly Collider2D collider;
    }

    internal static class Physics2D
    {
        public static RaycastHit2D[] Linecast(Vec2 start, Vec2 end, int layerMask) => Array.Empty<RaycastHit2D>();
    }
}

namespace Toybox.SpriteCut
{
    internal sealed class SpriteCutterInput
    {
        public Vec2 lineStart;
        public Vec2 lineEnd;
        public SceneObject? sceneObject;
        public bool dontCutColliders;
        public ObjectCreationMode objectCreationMode;

        public enum ObjectCreationMode
        {
            CUT_OFF_NEW = 0,
            CUT_OFF_COPY = 1,
            CUT_INTO_TWO = 2,
        }
    }

    internal sealed class SpriteCutterOutput
    {
        public SceneObject? firstSideObject;
        public SceneObject? secondSideObject;
    }

    internal static class SpriteCutter
    {
        /// <summary>
        /// Returns null for every input, so callers must test the result before reading its sides.
        /// </summary>
        public static SpriteCutterOutput? Cut(SpriteCutterInput input) => null;
    }
}
