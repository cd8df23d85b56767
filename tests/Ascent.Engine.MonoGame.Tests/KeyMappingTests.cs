/*
 * Feeds single MonoGame key presses to InputMapper and listens on the host's input for the engine
 * key that comes out. No window is opened.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Input;
using Microsoft.Xna.Framework.Input;
using EKey = Ascent.Engine.Input.Key;

namespace Ascent.Engine.MonoGame.Tests;

/// <summary>The window's key presses reach the UI as the keys its panels and table listen for.</summary>
public class KeyMappingTests
{
    [Theory]
    [InlineData(Keys.Space, EKey.Space)]
    [InlineData(Keys.Enter, EKey.Enter)]
    [InlineData(Keys.P, EKey.P)]
    [InlineData(Keys.Y, EKey.Y)]
    [InlineData(Keys.N, EKey.N)]
    [InlineData(Keys.M, EKey.M)]
    public void A_window_key_press_reaches_the_ui_as_its_key(Keys pressed, EKey expected)
    {
        // Every case has a folder of its own, so cases share no stored state.
        var root = Path.Combine(Path.GetTempPath(), "ascent-key-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new AppHost(new AppHostOptions { DataRoot = root });
            var heard = new List<EKey>();
            host.Input.KeyPressed += heard.Add;
            InputMapper.KeyPressed(host, pressed);
            host.RunFrame();
            // Compares the whole list, so a key heard twice or an extra key fails too.
            Assert.Equal([expected], heard);
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }
}
