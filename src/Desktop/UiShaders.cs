namespace RouteSiege.Desktop;

/// <summary>
/// The UI's shaders. Every quad carries its shape and style, and the fragment works out signed distances
/// in screen pixels, so edges are smooth at any size: each element is one quad (or, when large, a flat middle
/// drawn by <see cref="SolidFragment"/> and four edge bands) that composes its soft
/// shadow or lip, its outline and its face, then fades as a whole. <see cref="ShapeFragment"/> works rounded
/// rectangles and ellipses out from numbers alone; <see cref="FieldFragment"/> reads distances (and the coin's
/// colours) from the atlas, for text and the other sprites. Both run straight through: a software renderer
/// pays for every branch whether taken or not, so each keeps only what its quads need. Output is premultiplied.
/// </summary>
internal static class UiShaders
{
    /// <summary>What a quad is: shapes from numbers, sprites and glyphs from the atlas.</summary>
    public enum Kind
    {
        RoundedRect,
        Ellipse,
        Sprite,
        Glyph,
    }

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec2 aPosition;
        layout(location = 1) in vec2 aLocal;
        layout(location = 2) in vec4 aShape;
        layout(location = 3) in vec4 aStyle;
        layout(location = 4) in vec4 aExtra;
        layout(location = 5) in vec4 aUv;
        layout(location = 6) in vec4 aPie;
        layout(location = 7) in vec4 aFill;
        layout(location = 8) in vec4 aLine;
        layout(location = 9) in vec4 aShadow;
        uniform vec2 screenSize;
        out vec2 vLocal;
        flat out vec4 vShape;
        flat out vec4 vStyle;
        flat out vec4 vExtra;
        flat out vec4 vUv;
        flat out vec4 vPie;
        flat out vec4 vFill;
        flat out vec4 vLine;
        flat out vec4 vShadow;
        void main()
        {
            vLocal = aLocal;
            vShape = aShape;
            vStyle = aStyle;
            vExtra = aExtra;
            vUv = aUv;
            vPie = aPie;
            vFill = aFill;
            vLine = aLine;
            vShadow = aShadow;
            gl_Position = vec4(aPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - aPosition.y / screenSize.y * 2.0, 0.0, 1.0);
        }
        """;

    private const string Common = """
        #version 330
        in vec2 vLocal;
        flat in vec4 vShape;  // half width, half height, corner radius, glyph flag
        flat in vec4 vStyle;  // outline width, shadow softness, shadow offset
        flat in vec4 vExtra;  // pie (0 none, 1 up to half a turn, 2 more), lip, glyph weight, glyph pass
        flat in vec4 vUv;     // shapes: ellipse squash; atlas: coordinate of the local origin, units per pixel, pixels per field unit
        flat in vec4 vPie;    // pie start and end directions, y up
        flat in vec4 vFill;
        flat in vec4 vLine;
        flat in vec4 vShadow;
        out vec4 finalColor;

        float cover(float d) { return clamp(0.5 - d, 0.0, 1.0); }
        vec4 over(vec4 top, vec4 under) { return top + under * (1.0 - top.a); }
        vec4 layer(vec3 rgb, float a) { return vec4(rgb * a, a); }

        float wedge(vec2 p)
        {
            vec2 q = vec2(p.x, -p.y);
            float c0 = vPie.x * q.y - vPie.y * q.x;
            float c1 = vPie.z * q.y - vPie.w * q.x;
            bool inside = vExtra.x > 1.5 ? (c0 <= 0.0 || c1 >= 0.0) : (c0 <= 0.0 && c1 >= 0.0);
            float len = length(q);
            float d0 = dot(q, vPie.xy) > 0.0 ? abs(c0) : len;
            float d1 = dot(q, vPie.zw) > 0.0 ? abs(c1) : len;
            float d = min(d0, d1);
            return vExtra.x > 0.5 ? (inside ? -d : d) : -1e6;
        }

        """;

    /// <summary>The inside of a large shape, where only its face shows.</summary>
    public const string SolidFragment = Common + """
        void main() { finalColor = vec4(vFill.rgb * vFill.a, vFill.a); }
        """;

    public const string ShapeFragment = Common + """
        float roundBox(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        // An ellipse is a circle squashed by vUv.xy; a rectangle is not squashed.
        float dist(vec2 p) { return max(roundBox(p * vUv.xy, vShape.xy, vShape.z), wedge(p)); }

        void main()
        {
            vec2 p = vLocal;
            bool lip = vExtra.y > 0.5;
            float w = vStyle.x;
            vec2 off = vStyle.zw;
            float d = dist(p);
            float ds = dist(p - off);
            // A soft shadow; under a lip, a fainter one further down.
            float soft = lip ? max(2.0, length(off) * 0.9) : max(vStyle.y, 0.5);
            float da = lip ? dist(p - off * 1.5) : ds;
            vec4 col = layer(lip ? vec3(0.0) : vShadow.rgb, (1.0 - smoothstep(-soft, soft, da - w)) * (lip ? 0.28 : vShadow.a));
            // One outline round the face and its lip.
            float ring = w > 0.0 ? max(cover(d - w), lip ? cover(ds - w) : 0.0) : 0.0;
            col = over(layer(vLine.rgb, ring * vLine.a), col);
            if (lip) col = over(layer(vShadow.rgb * mix(1.0, 0.9, clamp((p.y - off.y) / vShape.y, 0.0, 1.0)), cover(ds) * vShadow.a), col);
            vec3 face = vFill.rgb;
            if (lip)
            {
                // Buttons: a little lighter at the top, and a soft gloss band across the upper half.
                vec2 b = vShape.xy / vUv.xy;
                face *= mix(1.06, 0.95, clamp(p.y / b.y * 0.5 + 0.5, 0.0, 1.0));
                float gloss = roundBox(p - vec2(0.0, -b.y * 0.48), vec2(b.x - min(b.x, b.y) * 0.28, b.y * 0.28), b.y * 0.28);
                face = mix(face, mix(face, vec3(1.0), 0.22), cover(gloss));
            }
            col = over(layer(face, cover(d)), col);
            finalColor = col * vFill.a;
            if (finalColor.a < 0.002) discard;
        }
        """;

    public const string FieldFragment = Common + """
        uniform sampler2D atlas;
        uniform float atlasAspect; // atlas width over height

        vec4 texel(vec2 p) { return texture(atlas, vUv.xy + p * vUv.z * vec2(1.0, atlasAspect)); }
        float field(vec4 t, vec2 p) { return max((0.5 - t.a) * vUv.w + vExtra.z, wedge(p)); }

        void main()
        {
            vec2 p = vLocal;
            bool glyph = vShape.w > 0.5;
            float w = vStyle.x;
            vec2 off = vStyle.zw;
            vec4 t = texel(p);
            float d = field(t, p);
            float ds = field(texel(p - off), p - off);
            vec4 col = glyph ? vec4(0.0) : layer(vShadow.rgb, (1.0 - smoothstep(-max(vStyle.y, 0.5), max(vStyle.y, 0.5), ds - w)) * vShadow.a);
            // Text draws every outline (with a drop under it) before any letter, so outlines never cover letters.
            float ring = w > 0.0 ? max(cover(d - w), glyph ? cover(ds - w) : 0.0) : 0.0;
            if (glyph) ring *= (1.0 - cover(d + 1.0)) * (1.0 - vExtra.w);
            col = over(layer(vLine.rgb, ring * vLine.a), col);
            col = over(layer(vFill.rgb * t.rgb, cover(d) * (glyph ? vExtra.w : 1.0)), col);
            finalColor = col * vFill.a;
            if (finalColor.a < 0.002) discard;
        }
        """;
}
