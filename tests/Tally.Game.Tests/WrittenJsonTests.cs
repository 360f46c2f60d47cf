/*
 * Compares the JSON of RunSummary and BotReport with complete literal texts, so a renamed,
 * reordered, dropped or differently escaped field fails. The first test fills an engine's services
 * and store and captures them together with a log; the second builds the report object by hand.
 * Line endings are normalised on both sides and are therefore the one thing left unchecked.
 */
using Tally.Game.LevelFiles;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>JSON that other tools read: its bytes stay as they are, escapes, number forms and order included.</summary>
public class WrittenJsonTests
{
    [Fact]
    public void A_run_summary_keeps_its_bytes()
    {
        // Instance is static, so a manager from an earlier test may still be there; its engine is
        // unloaded before this test makes its own.
        GameManager.Instance?.engine.UnloadAll();
        // Nothing is loaded or stepped afterwards, which is why level, frames, fixedSteps and
        // position are zero in the expected text.
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        var analytics = new LocalAnalytics();
        // An event without parameters is written as a bare string, one with parameters as an
        // object with name and parameters; the two calls cover both shapes.
        analytics.LogEvent("level_3_Started");
        analytics.LogEvent("UpgradeNumber", "from", "Ä <1> & \"2\"");
        engine.services.Set<IAnalytics>(analytics);
        // The record's pressed value comes out under another key, pressedAtVictory.
        engine.services.Set(new RunRecord { finalPrize = 250, pressed = "claim" });
        engine.store.SetInt(StoredKeys.Cash, 1234);
        // 1.1f is not exactly 1.1: widened to double it would print as 1.100000023841858, so the
        // expected 1.1 holds only while the value is written as a float.
        engine.store.SetFloat(StoredKeys.CurrentIncome, 1.1f);
        var log = new MemoryLogSink();
        log.Write(LogLevel.Info, "Level loaded: level03.json é\t'x'");

        string json = RunSummary.Capture(engine, log).ToJson();

        Assert.Equal("""
            {
              "level": 0,
              "frames": 0,
              "fixedSteps": 0,
              "currentNumber": 0,
              "position": [
                0,
                0,
                0
              ],
              "gameStarted": false,
              "gameStopped": false,
              "cash": 1234,
              "finalPrize": 250,
              "incomeFactor": 1.1,
              "numberUpgradeLevel": 1,
              "incomeUpgradeLevel": 1,
              "pressedAtVictory": "claim",
              "events": [
                "level_3_Started",
                {
                  "name": "UpgradeNumber",
                  "parameters": {
                    "from": "\u00C4 \u003C1\u003E \u0026 \u00222\u0022"
                  }
                }
              ],
              "log": [
                "Level loaded: level03.json \u00E9\t\u0027x\u0027"
              ]
            }
            """.ReplaceLineEndings("\n"), json.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_bot_report_keeps_its_bytes()
    {
        // The two ok values in the output are not set here. The level's is true although one of
        // its proofs failed; the report's is false although its only level is ok, with a load
        // error present.
        var report = new BotReport
        {
            loadErrors = ["Level skipped: level09.json: no \"finish\" <here>"],
            levels =
            [
                new LevelResult
                {
                    // Fields left unset still appear: passesWithNoInput as false, problem as null.
                    // The numbers cover both widths: the float 21.35f stays 21.35, while the
                    // double sum 0.1 + 0.2 shows all its digits, 0.30000000000000004.
                    level = 2, file = "level02.json", name = "Zwei Brücken", objects = 41, winnable = true, prize = 300,
                    numberAtFinish = 17, secondsToFinish = 21.35f, script = "0:L 1.5:R",
                    proofs = [new ProofResult("-0.5", true, null), new ProofResult("+0.5", false, "broke at the wall")],
                    crossings = [new Crossing(-1.25f, true, null, 2.1f)],
                    simulations = 12, seconds = 0.1 + 0.2,
                },
            ],
            seconds = 3.5,
        };

        Assert.Equal("""
            {
              "loadErrors": [
                "Level skipped: level09.json: no \u0022finish\u0022 \u003Chere\u003E"
              ],
              "levels": [
                {
                  "level": 2,
                  "file": "level02.json",
                  "name": "Zwei Br\u00FCcken",
                  "objects": 41,
                  "winnable": true,
                  "passesWithNoInput": false,
                  "prize": 300,
                  "numberAtFinish": 17,
                  "secondsToFinish": 21.35,
                  "script": "0:L 1.5:R",
                  "proofs": [
                    {
                      "shift": "-0.5",
                      "won": true,
                      "problem": null
                    },
                    {
                      "shift": "\u002B0.5",
                      "won": false,
                      "problem": "broke at the wall"
                    }
                  ],
                  "crossings": [
                    {
                      "x": -1.25,
                      "won": true,
                      "problem": null,
                      "seconds": 2.1
                    }
                  ],
                  "problem": null,
                  "simulations": 12,
                  "seconds": 0.30000000000000004,
                  "ok": true
                }
              ],
              "seconds": 3.5,
              "ok": false
            }
            """.ReplaceLineEndings("\n"), report.ToJson().ReplaceLineEndings("\n"));
    }
}
