#version 330
// UI images cut as a pie: keeps the part swept clockwise from twelve o'clock up to fillAmount of a full turn.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 centre;        // framebuffer pixels, y up
uniform float fillAmount;   // 0..1
out vec4 finalColor;
void main() {
    vec2 d = gl_FragCoord.xy - centre;
    float a = atan(d.x, d.y);                 // 0 up, +pi/2 right
    if (a < 0.0) a += 6.28318530718;
    if (a > fillAmount * 6.28318530718) discard;
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
