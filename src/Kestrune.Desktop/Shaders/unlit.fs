#version 330
// Batched geometry (3D text, trails, particles): texture times vertex colour, then distance fog.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
uniform sampler2D texture0;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec2 fogRange;
uniform float alphaCut;    // fragments less opaque than this are dropped (3D text writes depth: only its glyphs)
out vec4 finalColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    if (c.a < alphaCut) discard;
    float f = 0.0;
    if (fogRange.y > fogRange.x) {
        float d = length(viewPos - fragWorld);
        f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    }
    finalColor = vec4(mix(c.rgb, fogColor.rgb, f), c.a);
}
