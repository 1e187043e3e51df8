/*
 * Runs the game in a window; Run's result becomes the exit code.
 */
using DigSite.Engine.Hosting;
using DigSite.Scenes;

return new WindowHost { IconFile = "dig-site.png" }.Run(SceneList.Install);
