namespace Vesk.Game.Tests;
