#version 330
// Lit, fogged surface: one directional light plus ambient, blob shadows from projectors,
// then linear distance fog toward the scene's fog colour.
in vec3 fragWorld;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;     // direction the light travels, world space
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec2 fogRange;     // start, end; end <= start turns fog off
uniform float _Emission;   // 0 lit, 1 unlit (full colour)

#define MAX_PROJECTORS 24
uniform int projCount;
uniform mat4 projMatrix[MAX_PROJECTORS];   // world -> projector clip space
uniform vec4 projColor[MAX_PROJECTORS];    // rgb, a = strength
uniform vec3 projForward[MAX_PROJECTORS];
uniform vec4 projSphere[MAX_PROJECTORS];   // xyz centre, w radius of a sphere round the volume
uniform int projMask;                      // bit i set: projector i falls on this surface

out vec4 finalColor;

void main() {
    vec3 n = normalize(fragNormal);
    float diff = max(dot(n, -normalize(lightDir)), 0.0);
    vec3 light = ambient + diff * lightColor * (vec3(1.0) - ambient);
    vec3 c = colDiffuse.rgb * mix(light, vec3(1.0), clamp(_Emission, 0.0, 1.0));

    for (int i = 0; i < projCount; i++) {
        if ((projMask & (1 << i)) == 0) continue;
        // Cheap reject first: most surfaces lie outside most volumes.
        vec3 toCentre = fragWorld - projSphere[i].xyz;
        if (dot(toCentre, toCentre) > projSphere[i].w * projSphere[i].w) continue;
        vec4 p = projMatrix[i] * vec4(fragWorld, 1.0);
        if (p.w <= 0.0) continue;
        vec3 q = p.xyz / p.w;
        if (abs(q.x) > 1.0 || abs(q.y) > 1.0 || abs(q.z) > 1.0) continue;
        if (dot(n, projForward[i]) > -0.1) continue;          // only surfaces that face the projector
        float blob = 1.0 - smoothstep(0.55, 1.0, length(q.xy));
        c = mix(c, projColor[i].rgb, blob * projColor[i].a);
    }

    float f = 0.0;
    if (fogRange.y > fogRange.x) {
        float d = length(viewPos - fragWorld);
        f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    }
    finalColor = vec4(mix(c, fogColor.rgb, f), colDiffuse.a);
}
