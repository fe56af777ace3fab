/*
 * Hands JSON text straight to StageFileReader.TryRead, without a host or a disk, and checks the
 * stage or the messages that come back. The file name passed along serves as the label that
 * messages start with. One full stage covers the values and the defaults of omitted fields, short
 * inline texts each provoke one problem, and the last test shows that reading carries on after the
 * first problem.
 */
using System.Numerics;
using App.Game.Const;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Tests.Content;

public sealed class StageFileReaderTests
{
    /// <summary>
    /// The comment and the trailing comma after the objects array are part of the test, as the
    /// reader has to accept both. Omitted fields matter as much as given ones, because the test
    /// below checks their defaults, and its indices follow the order of the entries here.
    /// </summary>
    private const string Good = """
        {
          // comments are allowed
          "version": 1,
          "title": "Bank shot",
          "gun": "Laser",
          "location": "Mount",
          "player": { "x": -3, "y": -5.5, "yaw": 270 },
          "enemies": [ { "x": 3, "y": 2 }, { "x": 1, "y": -5.5, "z": 0.5, "yaw": 180 } ],
          "walls": [ { "x": 0, "y": -6.5, "w": 9, "h": 1 }, { "x": 4.5, "y": 0, "w": 1, "h": 12, "angle": 15, "bouncy": true } ],
          "objects": [
            { "kind": "moveBox", "x": 0, "y": 0, "path": [[0, 0], [2, 0, 1]], "speed": 2, "mode": "Loop" },
            { "kind": "moveHuman", "x": 1, "y": 2, "yaw": 90, "enemy": "Lion", "path": [[3, 2]] },
            { "kind": "mover", "x": 0, "y": 4, "w": 2, "h": 0.5, "bouncy": true, "path": [[0, 6]] },
            { "kind": "bomb", "x": -1, "y": 4, "radius": 1.5 }
          ],
        }
        """;

    [Fact]
    public void Reads_a_complete_stage()
    {
        Assert.True(StageFileReader.TryRead(Good, "Stage/Stage9.json", out var s, out var errors), string.Join("\n", errors));
        Assert.Equal("Bank shot", s.Title);
        Assert.Equal(kGun.Laser, s.Gun);
        Assert.Equal(kLocation.Mount, s.Location);
        // The player gives no z, which therefore reads as 0.
        Assert.Equal(new StandPoint(new Vector3(-3f, -5.5f, 0f), 270f), s.Player);
        Assert.Equal(new Vector3(1f, -5.5f, 0.5f), s.Enemies[1].Position);
        Assert.Equal(180f, s.Enemies[1].Yaw);
        // The first wall gives no depth, so this is the default of 2.
        Assert.Equal(2f, s.Walls[0].Depth);
        Assert.True(s.Walls[1].Bouncy);
        Assert.Equal(15f, s.Walls[1].Angle);
        // A missing array reads as an empty list, not as null.
        Assert.Empty(s.Rescuers);
        Assert.Equal(4, s.Objects.Count);
        var box = s.Objects[0];
        Assert.Equal("moveBox", box.Kind);
        // A path point may have two or three numbers: [0, 0] gets z = 0, while [2, 0, 1] keeps its
        // 1.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(2f, 0f, 1f) }, box.Path);
        Assert.Equal("Loop", box.Mode);
        Assert.Equal(2f, box.Speed);
        Assert.Null(box.Enemy);
        var walker = s.Objects[1];
        // The walker names neither mode nor speed, which read as an empty string and 0. That 0 can
        // only mean an omitted speed, since a written speed of 0 is refused.
        Assert.Equal((90f, kEnemyType.Lion, "", 0f), (walker.Yaw, walker.Enemy, walker.Mode, walker.Speed));
        Assert.True(s.Objects[2].Bouncy);
        Assert.False(box.Bouncy);
        // The bomb gives no w or h, so its size falls back to 1 by 1.
        Assert.Equal((1.5f, Vector2.One), (s.Objects[3].Radius, s.Objects[3].Size));
    }

    [Fact]
    public void A_stage_without_a_location_leaves_it_open()
    {
        // This is the smallest stage accepted here: a player with x and y. The missing location
        // stays null, so a caller can tell it from a chosen one.
        Assert.True(StageFileReader.TryRead("""{ "player": { "x": 0, "y": 0 } }""", "s.json", out var s, out _));
        Assert.Null(s.Location);
    }

    /// <summary>
    /// Each row pairs a text with a fragment of the expected message. The gun "1" is there because
    /// .NET enum parsing also accepts numbers in text form, whereas a stage must use the names.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "the top level must be an object")]
    [InlineData("""{ "walls": [] }""", "player is missing")]
    [InlineData("""{ "version": 2, "player": { "x": 0, "y": 0 } }""", "version is 2; this build reads version 1")]
    [InlineData("""{ "player": { "x": 0 } }""", "player.y is missing")]
    [InlineData("""{ "player": { "x": "left", "y": 0 } }""", "player.x must be a number")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "walls": [ { "x": 0, "y": 0, "w": 0, "h": 1 } ] }""", "walls[0].w must be greater than 0")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "walls": [ { "x": 0, "y": 0, "h": 1 } ] }""", "walls[0].w is missing")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "gun": "Rocket" }""", "gun must be one of Normal, Laser")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "gun": "1" }""", "gun must be one of")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "dragon", "x": 0, "y": 0 } ] }""", "objects[0].kind 'dragon' is not a known kind")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "mover", "x": 0, "y": 0, "path": [[1]] } ] }""", "objects[0].path[0] must be [x, y] or [x, y, z]")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "enemies": {} }""", "enemies must be an array")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "location": "Moon" }""", "location must be one of Gym, Sky, Mount")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "mover", "x": 0, "y": 0, "mode": "PingPong" } ] }""", "objects[0].mode must be one of None, Loop, Reverse")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "mover", "x": 0, "y": 0, "speed": 0 } ] }""", "objects[0].speed must be greater than 0")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "bomb", "x": 0, "y": 0, "radius": -1 } ] }""", "objects[0].radius must be greater than 0")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "mover", "x": 0, "y": 0, "bouncy": "yes" } ] }""", "objects[0].bouncy must be true or false")]
    [InlineData("""{ "player": { "x": 0, "y": 0 }, "objects": [ { "kind": "enemy", "x": 0, "y": 0, "enemy": "Dragon" } ] }""", "objects[0].enemy must be one of Soldier, Agent, Bear, Gorilla, Lion")]
    [InlineData("""{ "player": { "x": 0, "y": 0, "color": 1 } }""", "player.color is not a known field")]
    public void Problems_name_the_file_and_the_field(string json, string expected)
    {
        Assert.False(StageFileReader.TryRead(json, "Stage/Stage4.json", out _, out var errors));
        // One matching message is enough, so a row does not rule out further messages about the
        // same text.
        Assert.Contains(errors, e => e.StartsWith("Stage/Stage4.json: ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        // Holds three separate problems in three sections: player.y is missing, walls[0].w is
        // negative, and objects[0] has no kind.
        const string json = """{ "player": { "x": 0 }, "walls": [ { "x": 0, "y": 0, "w": -1, "h": 1 } ], "objects": [ { "x": 0, "y": 0 } ] }""";
        Assert.False(StageFileReader.TryRead(json, "s.json", out _, out var errors));
        // The exact count works both ways: fewer means that reading stopped early, more means that
        // one problem was reported twice or set off another.
        Assert.Equal(3, errors.Count);
    }
}
