namespace Vesk.TestPeer;
