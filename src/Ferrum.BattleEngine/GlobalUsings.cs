global using Ferrum.BattleEngine.Support;
