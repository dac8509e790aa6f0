using Vesk.TestPeer;

namespace Vesk.Game.Tests.wire;

static class PeerBodyReader
{
    /// <summary>The client's bounded body reader over the built bytes.</summary>
    public static BinaryReader Reader(this PeerBody body) => _JX_.WireBody.Reader(body.ToArray());
}
