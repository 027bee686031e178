using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Ravelo.Desktop;

/// <summary>
/// The scene's draw calls of the frames drawn while <see cref="on"/> is set: the GPU chunks, the
/// material, the fog and edge switches and the transform of every mesh, with each frame's view. A benchmark
/// draws them again with nothing else around (<see cref="SceneRenderer.Replay"/>), the bare loop
/// that the game's frames are compared with.
/// </summary>
sealed class DrawRecording
{
    public readonly record struct Call(RlMesh[] chunks, Ravelo.Engine.Material material, bool fog, bool edged, Matrix4x4 transform);

    public sealed class Frame
    {
        public Raylib_cs.Color background;
        public Matrix4x4 view, projection;
        public Vector3 eye;
        public readonly List<Call> calls = new();
    }

    public bool on;
    public readonly List<Frame> frames = new();
}
