namespace Vesk.Engine.Tests;
