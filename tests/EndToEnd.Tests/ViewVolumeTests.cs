using Desktop.Rendering;
using Platform;

namespace EndToEnd.Tests;

/// <summary>What the window's drawer leaves out as unseen, and how big it takes a thing to be on screen.</summary>
public sealed class ViewVolumeTests
{
    // A camera at the origin looking along +Z, 60 degrees high, on a 540x960 picture.
    private static ViewVolume View()
    {
        Camera camera = null!;
        new Engine().Scenes.LoadEmpty("view", _ => camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>());
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = 100f;
        return new ViewVolume(camera, 540f / 960f, 960);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind the camera
    [InlineData(0f, 0f, -0.5f, 1f, true)]     // around the camera
    [InlineData(0f, 0f, 120f, 5f, false)]     // beyond the far plane
    [InlineData(0f, 0f, 102f, 5f, true)]      // reaching back over it
    [InlineData(0f, 7.5f, 10f, 0.5f, false)]  // above the top edge (tan 30 x 10 = 5.77)
    [InlineData(0f, 6.2f, 10f, 0.5f, true)]   // its lower side still shows at the top
    [InlineData(-4.2f, 0f, 10f, 0.5f, false)] // left of the left edge (5.77 x 0.5625 = 3.25)
    [InlineData(-3.6f, 0f, 10f, 0.5f, true)]  // its right side still shows at the left
    public void ASphereIsSeen_OnlyWhenSomeOfItIsInsideTheView(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View().Sees(new Vec3(x, y, z), radius, out _));
    }

    [Fact]
    public void TheRadiusOnScreen_ShrinksWithDistance()
    {
        var view = View();
        Assert.True(view.Sees(new Vec3(0f, 0f, 10f), 1f, out float near));
        Assert.True(view.Sees(new Vec3(0f, 0f, 40f), 1f, out float far));
        Assert.Equal(960f / (2f * MathF.Tan(MathF.PI / 6f)) / 10f, near, 2); // about 83 pixels
        Assert.Equal(near / 4f, far, 2);
    }
}
