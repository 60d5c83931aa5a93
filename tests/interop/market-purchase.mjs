// The official Socket.IO client buys the special offer its login lists at the server's market (over
// HTTP, signed in with the account), hands the purchase in with "submitStoreBuy" as the game does, and
// then, as the game does after the server accepted it: consumes it at the market, logs in again, consumes
// the reward that delivers the offer (a plain emit), and tries to consume it once more. One JSON line
// per step on stdout.
// Usage: node market-purchase.mjs <base-url>
import { ask, login, newPlayer, report, run } from "./peer.mjs";

const [base] = process.argv.slice(2);

async function market(player, method, path, body) {
  const credentials = Buffer.from(`${player.userId}:${player.token}`, "utf8").toString("base64");
  const response = await fetch(`${base}/market/v1${path}`, {
    method,
    headers: { authorization: `Basic ${credentials}`, "content-type": "application/json" },
    body: body === undefined ? undefined : JSON.stringify(body),
  });
  return { status: response.status, body: await response.json() };
}

run(async () => {
  const player = await newPlayer(base);
  const offer = player.reply.specialOffers[0];
  report("player", { userId: player.userId, offers: player.reply.specialOffers });

  const bought = await market(player, "POST", "/purchases", { productId: offer.sku, payload: "interop" });
  report("bought", bought);
  report("owned", await market(player, "GET", "/purchases"));

  const purchase = bought.body;
  const submit = (offerId) => ask(player.socket, "submitStoreBuy", {
    json: Buffer.from(purchase.json, "utf8").toString("base64"),
    signature: purchase.signature,
    store: "cafebazaar",
    offerId,
  });
  report("submitted", await submit(offer.offerId));
  report("resubmitted", await submit(offer.offerId));
  report("consumed", await market(player, "POST", `/purchases/${purchase.purchaseToken}/consume`));
  report("consumed-again", await market(player, "POST", `/purchases/${purchase.purchaseToken}/consume`));
  report("owned-after", await market(player, "GET", "/purchases"));
  player.socket.disconnect();

  const again = await login(base, player.userId, player.token);
  report("reloaded", { rewards: again.reply.rewards, offers: again.reply.specialOffers });
  const reward = again.reply.rewards.find((r) => r.offerId === offer.offerId);
  again.socket.emit("consumeReward", { rewardId: reward.reward_id });
  // Commands of one connection are answered in order: the plain emit above is applied first.
  report("reward-again", await ask(again.socket, "consumeReward", { rewardId: reward.reward_id }));
  again.socket.disconnect();

  const last = await login(base, player.userId, player.token);
  report("last-login", { rewards: last.reply.rewards });
  last.socket.disconnect();
});
