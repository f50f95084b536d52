namespace Pegwheel.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit mesh shader and of the edge filter (raylib's default attribute and uniform names).</summary>
static class Shaders
{
    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Two-sided: the normal is turned towards the eye, so a surface lights the same whichever way
    // its triangles wind (the mirrored view flips the winding on screen).
    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(eye - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            float diffuse = max(dot(n, lightDir), 0.0);
            float specular = pow(max(dot(n, normalize(lightDir + v)), 0.0), 48.0) * 0.18;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * specular + emission;
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>What both passes of the edge filter share, for raylib's default vertex shader:
    /// single-texel reads of the picture (a software rasteriser pays for every texel a filtered
    /// read blends, and the filter only ever needs whole pixels), brightness, and the test for an
    /// edge: the brightness of a pixel and its four neighbours spans more than a little.</summary>
    const string EdgeFilterHead =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        const vec3 weights = vec3(0.299, 0.587, 0.114);
        ivec2 size;
        vec3 at(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }
        float luma(ivec2 p) { return dot(at(p), weights); }
        ivec2 p;
        vec3 centre;
        float m, down, up, left, right, lo, hi;
        bool onEdge()
        {
            size = textureSize(texture0, 0);
            p = ivec2(fragTexCoord * vec2(size));
            centre = at(p);
            m = dot(centre, weights);
            down = luma(p + ivec2(0, -1));
            up = luma(p + ivec2(0, 1));
            left = luma(p + ivec2(-1, 0));
            right = luma(p + ivec2(1, 0));
            lo = min(m, min(min(down, up), min(left, right)));
            hi = max(m, max(max(down, up), max(left, right)));
            return hi - lo >= max(0.02, hi * 0.1);
        }

        """;

    /// <summary>The edge filter's first pass, over the whole picture: copies every pixel and
    /// marks those on an edge in the depth buffer (1 on an edge, 0 elsewhere).</summary>
    public const string EdgeMarkFragment = EdgeFilterHead +
        """
        void main()
        {
            gl_FragDepth = onEdge() ? 1.0 : 0.0;
            finalColor = vec4(centre, 1.0);
        }
        """;

    /// <summary>
    /// The edge filter's second pass, run on the marked pixels: smooths the edges of a picture
    /// drawn with one sample a pixel. It tells whether the edge runs across or along, walks along
    /// it both ways (up to about 30 pixels, in growing strides) to where it ends, and takes the
    /// pixel's colour from as far across the edge as its place between the two ends says. The
    /// stairs of a shallow slope so become the ramp the slope's coverage would give; steep ones
    /// and thin details get a blend with their neighbours by how far the pixel stands out.
    /// </summary>
    public const string EdgeFilterFragment = EdgeFilterHead +
        """
        const int steps = 12;
        const int stride[12] = int[](1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 4, 8);
        void main()
        {
            if (!onEdge())
            {
                finalColor = vec4(centre, 1.0);
                return;
            }
            float range = hi - lo;
            float downLeft = luma(p + ivec2(-1, -1));
            float upRight = luma(p + ivec2(1, 1));
            float upLeft = luma(p + ivec2(-1, 1));
            float downRight = luma(p + ivec2(1, -1));
            float downUp = down + up;
            float leftRight = left + right;
            float leftCorners = downLeft + upLeft;
            float downCorners = downLeft + downRight;
            float rightCorners = downRight + upRight;
            float upCorners = upRight + upLeft;
            float across = abs(-2.0 * left + leftCorners) + abs(-2.0 * m + downUp) * 2.0 + abs(-2.0 * right + rightCorners);
            float along = abs(-2.0 * up + upCorners) + abs(-2.0 * m + leftRight) * 2.0 + abs(-2.0 * down + downCorners);
            // A horizontal edge runs along x and is crossed along y.
            bool horizontal = across >= along;
            float luma1 = horizontal ? down : left;
            float luma2 = horizontal ? up : right;
            float gradient1 = luma1 - m;
            float gradient2 = luma2 - m;
            bool steeper1 = abs(gradient1) >= abs(gradient2);
            float threshold = 0.25 * max(abs(gradient1), abs(gradient2));
            ivec2 crossing = horizontal ? ivec2(0, 1) : ivec2(1, 0);
            ivec2 walk = horizontal ? ivec2(1, 0) : ivec2(0, 1);
            if (steeper1)
                crossing = -crossing;
            float average = 0.5 * ((steeper1 ? luma1 : luma2) + m);
            // Walks the seam between this row and the next across the edge, both ways.
            int d1 = 1, d2 = 1;
            float end1 = 0.5 * (luma(p - walk) + luma(p - walk + crossing)) - average;
            float end2 = 0.5 * (luma(p + walk) + luma(p + walk + crossing)) - average;
            bool reached1 = abs(end1) >= threshold;
            bool reached2 = abs(end2) >= threshold;
            for (int i = 1; i < steps && !(reached1 && reached2); i++)
            {
                if (!reached1)
                {
                    d1 += stride[i];
                    end1 = 0.5 * (luma(p - walk * d1) + luma(p - walk * d1 + crossing)) - average;
                    reached1 = abs(end1) >= threshold;
                }
                if (!reached2)
                {
                    d2 += stride[i];
                    end2 = 0.5 * (luma(p + walk * d2) + luma(p + walk * d2 + crossing)) - average;
                    reached2 = abs(end2) >= threshold;
                }
            }
            // Distances from this pixel to the two ends of the seam.
            float distance1 = float(d1);
            float distance2 = float(d2);
            bool nearer1 = distance1 < distance2;
            float pixelOffset = 0.5 - min(distance1, distance2) / (distance1 + distance2);
            bool darker = m < average;
            bool sameWay = ((nearer1 ? end1 : end2) < 0.0) != darker;
            float shift = sameWay ? pixelOffset : 0.0;
            float around = (2.0 * (downUp + leftRight) + leftCorners + rightCorners) / 12.0;
            float sub = clamp(abs(around - m) / range, 0.0, 1.0);
            sub = (-2.0 * sub + 3.0) * sub * sub;
            shift = max(shift, sub * sub * 0.75);
            finalColor = vec4(mix(centre, at(p + crossing), shift), 1.0);
        }
        """;
}
