/*
 * Checks the life cycle of the two singleton bases, one for scene components and one for plain
 * objects. The nested services log their hooks to a list on the instance, so a test can tell which
 * instance ran what and in which order.
 */
using App;

namespace Gangway.Tests;

public sealed class SingletonTests : GameTest
{
    [Fact]
    public void A_component_service_is_made_once_under_Boot_and_again_after_its_destruction()
    {
        var first = SceneService.Instance;

        Assert.Same(first, SceneService.Instance);
        Assert.Same(first.Owner, game.Stage.Find("Boot/SceneService"));
        Assert.True(first.Owner.Scene!.IsKeptAlive);
        Assert.Equal(["awake", "init"], first.Hooks);

        // The step lets the destruction finish. Dispose has run twice by then, so an override must
        // tolerate a second call.
        first.DestroySelf();
        game.Step();

        Assert.Equal(["awake", "init", "dispose", "dispose"], first.Hooks);
        // IsAlive must be asked before Instance, which would make a new service.
        Assert.False(SceneService.IsAlive());
        Assert.Equal(["awake", "init"], SceneService.Instance.Hooks);
    }

    [Fact]
    public void A_placed_component_is_adopted_and_found_again_when_its_duplicate_goes()
    {
        var placed = new SceneObject("placed").Add<SceneService>();
        var duplicate = new SceneObject("duplicate").Add<SceneService>();
        Assert.Same(placed, SceneService.Instance);

        duplicate.Owner.DestroyNow();

        // Destroying the duplicate clears the shared reference although the placed one lives on;
        // Instance then finds that one in the scene.
        Assert.False(SceneService.IsAlive());
        Assert.Same(placed, SceneService.Instance);
        // An adopted component has had no init, unlike one that Instance creates.
        Assert.Equal(["awake"], placed.Hooks);
        Assert.Null(game.Stage.Find("Boot"));
    }

    [Fact]
    public void A_plain_service_is_replaced_and_released_with_one_dispose_each()
    {
        var first = PlainService.Instance;
        PlainService.ReInit();
        var second = PlainService.Instance;
        PlainService.Release();
        // The second release neither disposes again nor creates a service, as the log shows.
        PlainService.Release();

        Assert.Equal(["init", "dispose"], first.Hooks);
        // Startup runs only for the instance that ReInit makes.
        Assert.Equal(["init", "startup", "dispose"], second.Hooks);
        var name = typeof(PlainService).FullName;
        Assert.Equal([$"Singleton {name} Init", $"Singleton {name} ReInit", $"Singleton {name} Init"], game.Lines);
    }

    private sealed class SceneService : MonoSingleton<SceneService>
    {
        public List<string> Hooks { get; } = [];

        public override void Dispose() => Hooks.Add("dispose");

        protected override void OnAwake() => Hooks.Add("awake");

        protected override void OnInit() => Hooks.Add("init");
    }

    private sealed class PlainService : Singleton<PlainService>
    {
        public List<string> Hooks { get; } = [];

        public override void Startup() => Hooks.Add("startup");

        public override void Dispose() => Hooks.Add("dispose");

        /// <summary>
        /// Goes through Instance on purpose: it must already be set when Init runs.
        /// </summary>
        protected override void Init() => Instance.Hooks.Add("init");
    }
}
