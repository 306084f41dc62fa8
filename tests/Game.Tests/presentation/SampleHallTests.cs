/*
 * Runs the hall templates from the content folder in a real engine host and checks the navigation
 * surface, its removal, and the NPC's trigger set-up. The constructor builds one TemplateLoader
 * over a registry holding both the engine's and the presentation's component types. Each test then
 * instantiates a template into the host's world and reads the result from that world or from the
 * new object's components. The host belongs to one test instance and is quit in Dispose.
 */
using System.Numerics;
using Client.Presentation;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Loop;
using Engine.Navigation;
using Engine.Physics;

namespace Client.Tests.Presentation;

/// <summary>The sample hall's map and NPC as their templates lie in the content folder.</summary>
public sealed class SampleHallTests : IDisposable
{
    private readonly Host _host = new();
    private readonly TemplateLoader _templates;

    public SampleHallTests()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        PresentationTemplateTypes.AddTo(registry);
        _templates = new TemplateLoader(registry, new ContentFolderSource(Repository.Content));
    }

    public void Dispose() => _host.Quit();

    [Theory]
    [InlineData(5, 8, 5, 20, 12)] // along the west side, straight
    [InlineData(12, 12, 12, 20, 9.6569)] // below the fountain to above it: round one of its sides
    [InlineData(2, 2, 22, 22, 28.2843)] // corner to corner, past the fountain's lower right corner
    [InlineData(12, 16, 5, 8, -1)] // from inside the fountain: no way
    [InlineData(5, 8, 0.5, 8, -1)] // into the wall: no way
    public void The_hall_s_surface_leads_round_the_fountain_and_never_into_it_or_the_walls(float fx, float fy, float tx, float ty, float length)
    {
        _templates.LoadTemplate("art/hall", "hall").Instantiate(_host.World);
        var path = new NavMeshPath();

        var found = _host.World.NavMesh.CalculatePath(new Vector3(fx, fy, 0), new Vector3(tx, ty, 0), path);

        var corners = path.Corners;
        // A refused path is scored as -1, the value the no-way rows expect. Otherwise the length
        // sums the straight pieces between neighbouring corners: from (12, 12) via (10, 14) and
        // (10, 18) to (12, 20) gives 2.8284 + 4 + 2.8284 = 9.6569.
        var walked = found ? corners.Zip(corners.Skip(1), Vector2.Distance).Sum() : -1f;
        Assert.Equal(length, walked, 3);
        // The bounds are the fountain's sides drawn in by 0.001, so a corner lying exactly on its
        // edge still passes.
        Assert.DoesNotContain(corners, c => c.X is > 10.001f and < 13.999f && c.Y is > 14.001f and < 17.999f);
    }

    [Fact]
    public void The_hall_map_leaves_with_its_surface()
    {
        var map = _templates.LoadTemplate("art/hall", "hall").Instantiate(_host.World);
        // Read before the destroy, so that the later null shows a surface that was there and went.
        var surface = _host.World.NavMesh.Surface;

        EngineObject.Destroy(map);
        _host.Frame(0.016f);

        Assert.NotNull(surface);
        Assert.Null(_host.World.NavMesh.Surface);
    }

    [Fact]
    public void The_npc_s_area_reports_the_npc_s_template_id_and_meets_the_avatars_layer()
    {
        var npcObject = _templates.LoadTemplate("art/hall", "hallnpc").Instantiate(_host.World);
        var npc = npcObject.GetComponent<RpgNpc>()!;
        var area = npcObject.GetComponent<TriggerHeadCollider>()!;
        var box = Assert.IsType<BoxCollider2D>(npcObject.GetComponent<Collider2D>());

        Assert.Equal(npc.TemplateId, area.TemplateId);
        Assert.True(box.IsTrigger);
        Assert.Equal(RpgNpc.NpcLayer, npcObject.Layer);
        Assert.False(_host.World.Physics2D.GetIgnoreLayerCollision(npcObject.Layer, RPGPlayer.AvatarLayer));
    }
}
