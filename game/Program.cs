using DigSite.Engine.Hosting;
using DigSite.Scenes;

return new WindowHost().Run(SceneList.Install);
