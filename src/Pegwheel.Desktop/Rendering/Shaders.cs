namespace Pegwheel.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit mesh shader (raylib's default attribute and uniform names).</summary>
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
}
