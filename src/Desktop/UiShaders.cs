namespace RouteSiege.Desktop;

/// <summary>
/// The one shader the UI draws with. Every quad carries its shape and style, and the fragment works out
/// signed distances in screen pixels, so edges are smooth at any size: each element is a single quad
/// that composes its soft shadow or lip, its outline and its face, then fades as a whole.
/// Glyphs read their distances from the font atlas instead. Output is premultiplied.
/// </summary>
internal static class UiShaders
{
    // Shape kinds, as the quads carry them.
    public const float RoundedRect = 0;
    public const float Ellipse = 1;
    public const float Star = 2;
    public const float Check = 3;
    public const float Lock = 4;
    public const float Coin = 5;
    public const float Glyph = 10;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec2 aPosition;
        layout(location = 1) in vec2 aLocal;
        layout(location = 2) in vec4 aShape;
        layout(location = 3) in vec4 aStyle;
        layout(location = 4) in vec4 aExtra;
        layout(location = 5) in vec4 aFill;
        layout(location = 6) in vec4 aLine;
        layout(location = 7) in vec4 aShadow;
        uniform vec2 screenSize;
        out vec2 vLocal;
        flat out vec4 vShape;
        flat out vec4 vStyle;
        flat out vec4 vExtra;
        flat out vec4 vFill;
        flat out vec4 vLine;
        flat out vec4 vShadow;
        void main()
        {
            vLocal = aLocal;
            vShape = aShape;
            vStyle = aStyle;
            vExtra = aExtra;
            vFill = aFill;
            vLine = aLine;
            vShadow = aShadow;
            gl_Position = vec4(aPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - aPosition.y / screenSize.y * 2.0, 0.0, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 vLocal;
        flat in vec4 vShape;
        flat in vec4 vStyle;
        flat in vec4 vExtra;
        flat in vec4 vFill;
        flat in vec4 vLine;
        flat in vec4 vShadow;
        uniform sampler2D atlas;
        uniform vec2 atlasSize;
        uniform float spread;
        out vec4 finalColor;

        const float TAU = 6.28318531;

        float cover(float d) { return clamp(0.5 - d, 0.0, 1.0); }
        vec4 over(vec4 top, vec4 under) { return top + under * (1.0 - top.a); }
        vec4 layer(vec3 rgb, float a) { return vec4(rgb * a, a); }

        float roundBox(vec2 p, vec2 b, float r)
        {
            r = min(r, min(b.x, b.y));
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float ellipse(vec2 p, vec2 b)
        {
            if (abs(b.x - b.y) < 0.5) return length(p) - 0.5 * (b.x + b.y);
            float k0 = length(p / b);
            float k1 = length(p / (b * b));
            return k0 < 1e-4 ? -min(b.x, b.y) : k0 * (k0 - 1.0) / k1;
        }

        float segment(vec2 p, vec2 a, vec2 b)
        {
            vec2 pa = p - a, ba = b - a;
            float h = clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0);
            return length(pa - ba * h);
        }

        // A five-pointed star of outer radius r, point up (y up).
        float star(vec2 p, float r, float inner)
        {
            const vec2 k1 = vec2(0.809016994, -0.587785252);
            const vec2 k2 = vec2(-k1.x, k1.y);
            p.x = abs(p.x);
            p -= 2.0 * max(dot(k1, p), 0.0) * k1;
            p -= 2.0 * max(dot(k2, p), 0.0) * k2;
            p.x = abs(p.x);
            p.y -= r;
            vec2 ba = inner * vec2(-k1.y, k1.x) - vec2(0.0, 1.0);
            float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
            return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
        }

        float lockBody(vec2 q, float s) { return roundBox(q - vec2(0.0, -0.30) * s, vec2(0.66, 0.50) * s, 0.16 * s); }
        float lockShackle(vec2 q, float s)
        {
            vec2 c = vec2(0.0, 0.28) * s;
            float radius = 0.40 * s;
            vec2 d = q - c;
            float arc = d.y > 0.0 ? abs(length(d) - radius) : min(segment(q, c + vec2(-radius, 0.0), vec2(-radius, -0.2 * s)), segment(q, c + vec2(radius, 0.0), vec2(radius, -0.2 * s)));
            return arc - 0.13 * s;
        }
        float keyhole(vec2 q, float s)
        {
            float hole = length(q - vec2(0.0, -0.22) * s) - 0.13 * s;
            float slot = roundBox(q - vec2(0.0, -0.42) * s, vec2(0.055, 0.17) * s, 0.05 * s);
            return min(hole, slot);
        }

        // Distance to the face of a shape, in pixels; p is from the centre with y down.
        float shapeDistance(float kind, vec2 p, vec2 b, float r)
        {
            vec2 q = vec2(p.x, -p.y);
            float s = min(b.x, b.y);
            if (kind < 0.5) return roundBox(p, b, r);
            if (kind < 1.5) return ellipse(p, b);
            if (kind < 2.5) return star(q - vec2(0.0, -0.06 * s), 0.96 * s, 0.46) - 0.05 * s;
            if (kind < 3.5)
            {
                vec2 a = vec2(-0.66, 0.02) * s, m = vec2(-0.20, -0.46) * s, e = vec2(0.68, 0.54) * s;
                return min(segment(q, a, m), segment(q, m, e)) - 0.17 * s;
            }
            if (kind < 4.5) return min(lockBody(q, s), lockShackle(q, s));
            return ellipse(p, b);
        }

        // The face's own colouring: flat for most shapes; the coin and the lock are drawn in several tones.
        vec3 faceColor(float kind, vec2 p, vec2 b, vec3 fill, float lip)
        {
            vec2 q = vec2(p.x, -p.y);
            float s = min(b.x, b.y);
            if (kind > 4.5)
            {
                // A gold coin: dark edge, rim, a raised face with a groove, an embossed star and a shine.
                vec2 u = q / b;
                float rr = length(u);
                float px = 1.0 / s;
                vec3 edge = vec3(0.60, 0.33, 0.02);
                vec3 rim = mix(vec3(0.86, 0.52, 0.04), vec3(1.0, 0.78, 0.22), clamp(0.5 + 0.6 * u.y, 0.0, 1.0));
                vec3 face = mix(vec3(1.0, 0.73, 0.12), vec3(1.0, 0.89, 0.42), clamp(0.45 + 0.55 * (u.y - 0.4 * u.x), 0.0, 1.0));
                vec3 groove = vec3(0.88, 0.56, 0.05);
                vec3 col = edge;
                col = mix(col, rim, clamp((0.92 - rr) / px + 0.5, 0.0, 1.0));
                col = mix(col, groove, clamp((0.76 - rr) / px + 0.5, 0.0, 1.0));
                col = mix(col, face, clamp((0.69 - rr) / px + 0.5, 0.0, 1.0));
                float emboss = star(u - vec2(0.0, -0.04), 0.40, 0.47) - 0.03;
                float embossLight = star(u - vec2(-0.025, -0.015), 0.40, 0.47) - 0.03;
                col = mix(col, vec3(1.0, 0.95, 0.70), clamp(-embossLight / px + 0.5, 0.0, 1.0));
                col = mix(col, vec3(0.93, 0.60, 0.06), clamp(-emboss / px + 0.5, 0.0, 1.0));
                float shine = ellipse(vec2(u.x + 0.38, -(u.y - 0.42)) * mat2(0.766, -0.643, 0.643, 0.766), vec2(0.20, 0.10));
                col = mix(col, vec3(1.0), 0.75 * clamp(-shine / px + 0.5, 0.0, 1.0));
                float dot2 = length(u - vec2(-0.12, 0.62)) - 0.05;
                col = mix(col, vec3(1.0), 0.6 * clamp(-dot2 / px + 0.5, 0.0, 1.0));
                return col * fill;
            }
            if (kind > 3.5)
            {
                vec3 col = fill * 0.78;
                col = mix(col, fill, cover(lockBody(q, s)));
                col = mix(col, fill * vec3(1.12), cover(roundBox(q - vec2(0.0, -0.02) * s, vec2(0.56, 0.08) * s, 0.06 * s)) * 0.35);
                return mix(col, fill * 0.35, cover(keyhole(q, s)));
            }
            if (lip > 0.5)
            {
                // Buttons: a little lighter at the top, and a soft gloss band across the upper half.
                vec3 col = fill * mix(1.06, 0.95, clamp(p.y / b.y * 0.5 + 0.5, 0.0, 1.0));
                float gloss = roundBox(p - vec2(0.0, -b.y * 0.48), vec2(b.x - s * 0.28, b.y * 0.28), b.y);
                return mix(col, mix(col, vec3(1.0), 0.22), cover(gloss));
            }
            return fill;
        }

        // Signed distance to a pie slice of the plane: from start, clockwise by sweep (turns; negative goes the other way).
        float wedge(vec2 p, float start, float sweep)
        {
            vec2 q = vec2(p.x, -p.y);
            if (sweep < 0.0) { q.x = -q.x; sweep = -sweep; start = -start; }
            float a0 = start * TAU;
            float a1 = (start + sweep) * TAU;
            float angle = mod(atan(q.x, q.y) - a0, TAU);
            vec2 u0 = vec2(sin(a0), cos(a0));
            vec2 u1 = vec2(sin(a1), cos(a1));
            float d0 = dot(q, u0) > 0.0 ? abs(q.x * u0.y - q.y * u0.x) : length(q);
            float d1 = dot(q, u1) > 0.0 ? abs(q.x * u1.y - q.y * u1.x) : length(q);
            float d = min(d0, d1);
            return angle <= sweep * TAU ? -d : d;
        }

        float faceDistance(vec2 p)
        {
            float d = shapeDistance(vShape.w, p, vShape.xy, vShape.z);
            if (abs(vExtra.y) < 0.9999) d = max(d, wedge(p, vExtra.x, vExtra.y));
            return d;
        }

        float glyphDistance(vec2 uv) { return (0.5 - texture(atlas, uv).r) * 2.0 * spread * vExtra.z; }

        void main()
        {
            if (vShape.w > 9.5)
            {
                // Text: a pass of outlines with their drop, then a pass of faces, so outlines never cover letters.
                float d = glyphDistance(vLocal) + vExtra.x;
                if (vExtra.w < 0.5)
                {
                    float w = vStyle.x;
                    vec2 dropUv = vLocal - vStyle.zw / (vExtra.z * atlasSize);
                    float ring = max(cover(d - w), cover(glyphDistance(dropUv) + vExtra.x - w));
                    ring *= 1.0 - cover(d + 1.0);
                    finalColor = layer(vLine.rgb, ring * vLine.a) * vFill.a;
                }
                else
                {
                    finalColor = layer(vFill.rgb, cover(d)) * vFill.a;
                }
                return;
            }

            vec2 p = vLocal;
            float d = faceDistance(p);
            float w = vStyle.x;
            vec4 col = vec4(0.0);
            if (vShadow.a > 0.0)
            {
                vec2 off = vStyle.zw;
                float ds = faceDistance(p - off);
                if (vExtra.z > 0.5)
                {
                    // A solid lip under the face: a soft shadow under both, one outline round both.
                    float soft = max(2.0, length(off) * 0.9);
                    float da = faceDistance(p - off * 1.5);
                    col = layer(vec3(0.0), (1.0 - smoothstep(-soft, soft, da - w)) * 0.28);
                    if (w > 0.0)
                    {
                        col = over(layer(vLine.rgb, cover(ds - w) * vLine.a), col);
                        col = over(layer(vLine.rgb, cover(d - w) * vLine.a), col);
                    }
                    col = over(layer(vShadow.rgb * mix(1.0, 0.9, clamp((p.y - off.y) / vShape.y, 0.0, 1.0)), cover(ds) * vShadow.a), col);
                    w = 0.0;
                }
                else
                {
                    float soft = vStyle.y;
                    col = layer(vShadow.rgb, (1.0 - smoothstep(-soft, soft, ds - w)) * vShadow.a);
                }
            }
            if (w > 0.0) col = over(layer(vLine.rgb, cover(d - w) * vLine.a), col);
            col = over(layer(faceColor(vShape.w, p, vShape.xy, vFill.rgb, vExtra.z), cover(d)), col);
            finalColor = col * vFill.a;
        }
        """;
}
