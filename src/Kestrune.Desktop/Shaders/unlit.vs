#version 330
// Batched geometry (3D text, trails, particles, blob shadows): colour from the vertex and tint, distance fog.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragWorld;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragWorld = vertexPosition;   // batched vertices are already in world space
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
