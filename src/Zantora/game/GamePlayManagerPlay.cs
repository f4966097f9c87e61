/*
 * Carries a game from its start through misses, bonuses and clears to game over by moving pStatus
 * from phase to phase. Each phase hands its sequence to startRunRoutine, which stops the one held
 * in runRoutine first, and the sequence then returns to Play or ends the game. The phases share
 * playerNum, blinkCountNum and the score in sm, so initGameModeData has to reset them before
 * anything else here is used.
 */
using System.Collections;
using Zantora;
using Zantora.Engine.Replay;
using static Zantora.GameManager;

namespace VeskGameManager;

/// <summary>The game proper: start and opening, board reset, misses, bonuses, game over and the clear step.</summary>
public sealed partial class GamePlayManager
{
    public void initGameModeData(bool gameAFlag)
    {
        // Recording starts before the reset draws its first random number (the game's seed is set here).
        Engine.Replay.BeginGame(GameReplayRules.Instance, pd?.GetSelectCharacterNum() ?? 0, gameAFlag ? 0 : 1);
        stopRunRoutine();
        initData();
        // Set before the opening, which passes status on to DispGamePlayInit.
        status = gameAFlag ? GameStatus.Game_A : GameStatus.Game_B;
        startPlayStatusOpening();
    }

    private void startPlayStatusOpening()
    {
        pStatus = GameManager.PlayStatus.Opening;
        restartInitGameModeData(true, true);
        dp?.DispAllCharacter(false, true);
        dp?.DispGamePlayInit(status, true);
        startRunRoutine(StartOpening());
    }

    /// <summary>
    /// The first step runs inside startRunRoutine, so Play is already set when
    /// startPlayStatusOpening returns.
    /// </summary>
    private IEnumerator StartOpening()
    {
        pStatus = GameManager.PlayStatus.Play;
        yield break;
    }

    /// <summary>
    /// Redraws the misses as PlayerSetNum - playerNum, so one lost player gives 1. With both flags
    /// false, players and enemies are left as they stand and play goes on from there.
    /// </summary>
    private void restartInitGameModeData(bool initPlayerPos, bool clearAllEnemy)
    {
        gameTimer = 0;
        blinkCountNum = 0;
        dp?.DispMissCharacter(PlayerSetNum - playerNum);
        if (initPlayerPos)
        {
            dp?.DispAllPlayerCharacter(false, true);
            dp?.DispAllPlayerShieldCharacter(false, true);
            pl?.initPlayerData();
        }
        if (clearAllEnemy)
        {
            en?.initEnemyData();
            dp?.DispAllEnemyCharacter(false, true);
        }
    }

    public void SetMissStatus(bool playerBlink)
    {
        if (pushMenuButtonFlag) return; // the pending exit to the title owns the running routine
        stopRunRoutine();
        pl?.StopPlayerRoutine();
        pStatus = GameManager.PlayStatus.Miss;
        AudioManager.Instance?.PlaySE("miss", 1.0f);
        // Lowered before the blinking, so restartPlayStatus sees what remains: a last player goes
        // from 1 to 0 and ends the game.
        playerNum--;
        missCounter++;
        blinkCountNum = 0;
        startRunRoutine(MissBlinkAction(playerBlink));
    }

    private IEnumerator MissBlinkAction(bool playerBlink)
    {
        // The count rises before the test, so there are BlinkCount + 1 blinks; a BlinkCount of 2
        // would stop at 3.
        do
        {
            yield return MissBlinkWait;
            dp?.BlinkMissCharacter(playerBlink);
            blinkCountNum++;
        } while (blinkCountNum <= BlinkCount);
        restartPlayStatus();
    }

    private void restartPlayStatus()
    {
        if (playerNum > 0)
        {
            if (Return_Opening_After_Miss_Flag) startPlayStatusOpening();
            else
            {
                restartInitGameModeData(false, false);
                pStatus = GameManager.PlayStatus.Play;
            }
            return;
        }
        dp?.DispMissCharacter(PlayerSetNum - playerNum);
        // status keeps its game value; GameOver is what makes IsGameInProgress false and lets the
        // GAME and TIME keys act again.
        pStatus = GameManager.PlayStatus.GameOver;
        AudioManager.Instance?.PlaySE("gameover", 1.0f);
        AudioManager.Instance?.StopBGM();
        int score = sm?.score ?? 0;
        if (dp != null)
        {
            dp.ScoreBlinkFlag = false;
            dp.DispScore(score, true);
        }
        bool gameA = status == GameStatus.Game_A;
        // Compared before SetHiscore, as the stored best could afterwards be this very score. An
        // equal score is no personal best.
        bool best = pd != null && score > pd.GetHiscore(selectPocketronNum, gameA);
        pd?.SetHiscore(score, selectPocketronNum, gameA);
        Engine.Replay.EndGame(score, gameOver: true, isPersonalBest: best);
    }

    public void setBonusStatus()
    {
        if (pushMenuButtonFlag) return; // the pending exit to the title owns the running routine
        stopRunRoutine();
        // Update checks for a bonus only during Play, so leaving Play keeps it from restarting
        // this sequence every frame.
        pStatus = GameManager.PlayStatus.Bonus;
        // Wipes out the misses shown, while missCounter keeps its total.
        playerNum = PlayerSetNum;
        gameTimer = 0;
        blinkCountNum = 0;
        startRunRoutine(BonusBlinkAction());
    }

    private IEnumerator BonusBlinkAction()
    {
        do
        {
            yield return BonusBlinkWait;
            // Hidden first, then shown: count 0 gives 1 % 2 = 1, so false; count 1 gives 0, so
            // true.
            bool show = (blinkCountNum + 1) % 2 != 1;
            dp?.DispMissText(show, true);
            dp?.DispAllMissUniCharacter(show, true);
            AudioManager.Instance?.PlaySE("got", 1.0f);
            blinkCountNum++;
        } while (blinkCountNum < BonusBlinkCount + 1);
        blinkCountNum = 0;
        if (Return_Opening_After_Bonus_Flag) startPlayStatusOpening();
        else
        {
            restartInitGameModeData(false, false);
            pStatus = GameManager.PlayStatus.Play;
        }
    }

    public void StartGameStatusClear()
    {
        if (pushMenuButtonFlag) return; // the pending exit to the title owns the running routine
        stopRunRoutine();
        pl?.StopPlayerRoutine();
        pStatus = GameManager.PlayStatus.Clear;
        startRunRoutine(StartClearDemo_Please());
    }

    private IEnumerator StartClearDemo_Please()
    {
        AudioManager.Instance?.PlaySE("hit", 1.0f);
        if (sm != null)
        {
            sm.AddScore(sm.GetHoseiPoints(2, false));
            dp?.DispScore(sm.score, true);
        }
        // Update makes no bonus check during Clear, so the points just added are checked here,
        // before the opening sets Play.
        if (sm != null && sm.ScoreBonusCheck()) setBonusStatus();
        else
        {
            pl?.initPlayerData();
            startPlayStatusOpening();
        }
        yield break;
    }
}
