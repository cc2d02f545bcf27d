using System.Numerics;

namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// New meshes of the primitive shapes, each fitting the unit box centred on the origin, with
/// normals and UV channel 0. Flat faces have their own vertices, so their normals stay flat.
/// </summary>
public static class Primitives
{
    /// <summary>The mesh of a look's shape; null for <see cref="Shape.None"/> and shapes without a mesh here.</summary>
    public static Mesh? For(Shape shape) => shape switch
    {
        Shape.Cube => Cube(),
        Shape.Sphere => Sphere(),
        Shape.Cylinder => Cylinder(),
        Shape.Plane => Plane(),
        _ => null,
    };

    /// <summary>24 vertices, four a face, and 12 triangles.</summary>
    public static Mesh Cube()
    {
        var b = new Builder();
        foreach (var (normal, u, v) in new[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        })
        {
            var centre = normal * 0.5f;
            var first = b.Count;
            b.Add(centre - (u + v) * 0.5f, normal, new Vector2(0, 0));
            b.Add(centre + (u - v) * 0.5f, normal, new Vector2(1, 0));
            b.Add(centre + (u + v) * 0.5f, normal, new Vector2(1, 1));
            b.Add(centre - (u - v) * 0.5f, normal, new Vector2(0, 1));
            b.Quad(first, first + 1, first + 2, first + 3, normal);
        }
        return b.Build("Cube");
    }

    /// <summary>A sphere of diameter 1 in bands of latitude and longitude.</summary>
    public static Mesh Sphere(int longitudes = 24, int latitudes = 16)
    {
        if (longitudes < 3 || latitudes < 2)
            throw new ArgumentOutOfRangeException(nameof(longitudes), $"a sphere needs at least 3 longitudes and 2 latitudes, not {longitudes} and {latitudes}");
        var b = new Builder();
        for (var lat = 0; lat <= latitudes; lat++)
        {
            var theta = MathF.PI * lat / latitudes;
            for (var lon = 0; lon <= longitudes; lon++)
            {
                var phi = 2 * MathF.PI * lon / longitudes;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * 0.5f, n, new Vector2((float)lon / longitudes, 1 - (float)lat / latitudes));
            }
        }
        var row = longitudes + 1;
        for (var lat = 0; lat < latitudes; lat++)
            for (var lon = 0; lon < longitudes; lon++)
            {
                int a = lat * row + lon, c = a + row;
                var outward = b.Normal(a) + b.Normal(a + 1) + b.Normal(c) + b.Normal(c + 1);
                // The bands at the poles are fans: one of each quad's triangles has no area there.
                if (lat != 0) b.Triangle(a, a + 1, c + 1, outward);
                if (lat != latitudes - 1) b.Triangle(a, c + 1, c, outward);
            }
        return b.Build("Sphere");
    }

    /// <summary>A cylinder of diameter 1 and height 1 along y, with smooth sides and flat caps.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"a cylinder needs at least 3 segments, not {segments}");
        var b = new Builder();
        for (var i = 0; i <= segments; i++)
        {
            var phi = 2 * MathF.PI * i / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Add(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2((float)i / segments, 0));
            b.Add(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2((float)i / segments, 1));
        }
        for (var i = 0; i < segments; i++)
            b.Quad(2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2, b.Normal(2 * i) + b.Normal(2 * i + 2));
        foreach (var y in new[] { -0.5f, 0.5f })
        {
            var normal = new Vector3(0, MathF.Sign(y), 0);
            var centre = b.Count;
            b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (var i = 0; i < segments; i++)
            {
                var phi = 2 * MathF.PI * i / segments;
                var (s, c) = MathF.SinCos(phi);
                b.Add(new Vector3(c * 0.5f, y, s * 0.5f), normal, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            for (var i = 0; i < segments; i++)
                b.Triangle(centre, centre + 1 + i, centre + 1 + (i + 1) % segments, normal);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A square of side 1 in the x-z plane, facing up, in <paramref name="divisions"/> squares a side.</summary>
    public static Mesh Plane(int divisions = 1)
    {
        if (divisions < 1) throw new ArgumentOutOfRangeException(nameof(divisions), $"a plane needs at least 1 division, not {divisions}");
        var b = new Builder();
        for (var z = 0; z <= divisions; z++)
            for (var x = 0; x <= divisions; x++)
            {
                var uv = new Vector2((float)x / divisions, (float)z / divisions);
                b.Add(new Vector3(uv.X - 0.5f, 0, uv.Y - 0.5f), Vector3.UnitY, uv);
            }
        var row = divisions + 1;
        for (var z = 0; z < divisions; z++)
            for (var x = 0; x < divisions; x++)
                b.Quad(z * row + x, z * row + x + 1, (z + 1) * row + x + 1, (z + 1) * row + x, Vector3.UnitY);
        return b.Build("Plane");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uv = [];
        private readonly List<int> triangles = [];

        public int Count => positions.Count;

        public Vector3 Normal(int i) => normals[i];

        public void Add(Vector3 position, Vector3 normal, Vector2 texture)
        {
            positions.Add(position);
            normals.Add(normal);
            uv.Add(texture);
        }

        /// <summary>Adds the triangle wound so that its front faces <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        /// <summary>A quad of corners in order round its edge.</summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(positions);
            mesh.SetNormals(normals);
            mesh.SetTriangles(triangles);
            mesh.SetUVs(0, uv);
            return mesh;
        }
    }
}
